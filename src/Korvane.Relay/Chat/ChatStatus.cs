namespace Korvane.Relay.Chat;

/// <summary>States a chat user shows to the users watching it. Other numbers are free for the game's own
/// meanings and travel unchanged.</summary>
public static class ChatStatus
{
    public const int Offline = 0;
    public const int Online = 1;
    public const int Away = 2;
    public const int Busy = 3;
    public const int InMatch = 4;
    /// <summary>Connected, but shown to watchers as offline.</summary>
    public const int Hidden = 5;
}
