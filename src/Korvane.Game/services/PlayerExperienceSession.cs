namespace Korvane.Services;

/// <summary>
/// What the local player did in one match, kept by the runtime host so that it outlives the in-match scene being
/// rebuilt or left and joined again. <see cref="MatchId"/> is the room's match key, which any peer may have chosen;
/// the match is recorded under <see cref="RecordId"/>, drawn here from the secure random source, so a peer can neither
/// pick the id this player's reward is paid under nor make two matches share one. Counters stop at the largest int.
/// </summary>
public sealed class PlayerExperienceSession
{
    public PlayerExperienceSession(string matchId)
    {
        ArgumentException.ThrowIfNullOrEmpty(matchId);
        MatchId = matchId;
    }

    /// <summary>The room's match key the session belongs to.</summary>
    public string MatchId { get; }

    /// <summary>The id the match is recorded under, in the account and on the reward server: 32 hexadecimal digits.</summary>
    public string RecordId { get; } = AccountIds.NewId();

    public int Kills { get; private set; }

    public int Headshots { get; private set; }

    public int Assists { get; private set; }

    public double ActiveSeconds { get; private set; }

    /// <summary>The match has been recorded; nothing more is counted.</summary>
    public bool Completed { get; private set; }

    public void AddKill(bool headshot)
    {
        if (Completed)
            return;
        Kills = Saturate(Kills);
        if (headshot)
            Headshots = Saturate(Headshots);
    }

    public void AddAssist()
    {
        if (!Completed)
            Assists = Saturate(Assists);
    }

    public void AddActiveTime(double seconds)
    {
        if (!Completed && seconds > 0 && double.IsFinite(seconds))
            ActiveSeconds += seconds;
    }

    public void Complete() => Completed = true;

    private static int Saturate(int value) => value == int.MaxValue ? value : value + 1;
}
