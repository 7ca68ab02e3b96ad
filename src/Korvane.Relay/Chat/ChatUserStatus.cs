namespace Korvane.Relay.Chat;

/// <summary>Online states a chat user shows to friends. Other numbers are free for the game's own meanings.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    /// <summary>Connected, but shown to friends as offline.</summary>
    public const int Invisible = 1;
    public const int Online = 2;
    public const int Away = 3;
    public const int DoNotDisturb = 4;
    public const int LookingForGroup = 5;
    public const int Playing = 6;
}
