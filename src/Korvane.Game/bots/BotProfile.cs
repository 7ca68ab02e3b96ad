namespace Korvane.Characters;

/// <summary>A named bot of the catalogue, with the avatar and emblem it is meant to show (ids; empty for none).</summary>
[Serializable]
public sealed class BotProfile
{
    public string name = string.Empty;
    public string avatar = string.Empty;
    public string emblem = string.Empty;
}
