/// <summary>
/// The operator selector, through which every local spawn passes. This part holds that entry: until the player layer
/// adds operators and the in-match selection screen, the match manager spawns the game data's template of the team.
/// </summary>
public partial class vx_PlayerSelector : vx_Behaviour
{
    /// <summary>Whether operators are picked on a screen inside the match; without that screen they are not.</summary>
    public static bool InMatch
    {
        get
        {
            bool inMatch = false;
            ReadInMatchMode(ref inMatch);
            return inMatch;
        }
    }

    /// <summary>Spawns the local player for the team; false when no body was made.</summary>
    public static bool SpawnPlayerModel(Team team)
    {
        bool handled = false;
        bool spawned = false;
        SpawnWithOperator(team, ref handled, ref spawned);
        if (handled)
            return spawned;
        return vx_GameManager.Instance is { } manager && manager.SpawnPlayerModel(team);
    }

    static partial void ReadInMatchMode(ref bool inMatch);

    static partial void SpawnWithOperator(Team team, ref bool handled, ref bool spawned);
}
