namespace Korvane.GameUI;

/// <summary>
/// Whom a minimap entity stands for: a player by the actor number the room gave him, a bot by its name (a room's bots
/// are named apart). Two players may choose the same name; their actors still differ.
/// </summary>
public readonly record struct MapActor(bool Bot, int Number, string BotName)
{
    public static MapActor Of(vx_PlayerReferencesCommon? references) => references switch
    {
        null => default,
        { IsRealPlayer: false } => new MapActor(true, 0, references.PlayerName),
        _ => new MapActor(false, references.NetworkView?.Owner?.ActorNumber ?? -1, string.Empty),
    };

    /// <summary>The actor is dead or has no health left.</summary>
    public static bool IsDown(vx_PlayerReferencesCommon references)
    {
        ArgumentNullException.ThrowIfNull(references);
        return references switch
        {
            vx_AIShooterReferences bot => bot.IsDeath || bot.GetHealth() < 1,
            vx_PlayerReferences player => player.playerHealthManager is { } health && (health.IsDeath() || health.GetHealth() < 1),
            _ => false,
        };
    }
}
