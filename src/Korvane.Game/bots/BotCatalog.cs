namespace Korvane.Characters;

/// <summary>
/// The named bots by tier (resource "Korvane/BotCatalog") and the avatar and emblem ids a bot may be given. Names
/// must not hold ",", "|" or "&amp;": the roster's statistics text uses them as separators.
/// </summary>
[Serializable]
public sealed class BotCatalog
{
    public const string ResourceName = "Korvane/BotCatalog";

    /// <summary>The characters bots are dressed from; none takes the character layer's catalogue.</summary>
    public CharacterMenuData? characters;

    public string[] avatars = [];
    public string[] emblems = [];
    public BotProfile[] noob = [];
    public BotProfile[] normal = [];
    public BotProfile[] pro = [];
    public BotProfile[] god = [];
}
