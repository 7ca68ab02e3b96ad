namespace Korvane.Characters;

/// <summary>A bot's skill level; it comes from the bot's name and picks its tuning row.</summary>
public enum BotTier
{
    Noob = 0,
    Normal = 1,
    Pro = 2,
    God = 3,
}
