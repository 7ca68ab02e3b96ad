/// <summary>
/// The order of a scoreboard table, highest first, by the rule of the room's mode: free for all ranks by kills, as its
/// winner is chosen, then score; the team modes by score, then kills; equal rows by name, ignoring case.
/// </summary>
public static class ScoreboardOrder
{
    /// <summary>Negative when <paramref name="a"/> goes above <paramref name="b"/>.</summary>
    public static int Compare(vx_PlayerScoreboardUI a, vx_PlayerScoreboardUI b, GameMode mode)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        (int first, int second) = mode == GameMode.FFA ? (b.GetKills().CompareTo(a.GetKills()), b.GetScore().CompareTo(a.GetScore()))
            : (b.GetScore().CompareTo(a.GetScore()), b.GetKills().CompareTo(a.GetKills()));
        if (first != 0)
            return first;
        if (second != 0)
            return second;
        int byName = string.Compare(a.DisplayName, b.DisplayName, StringComparison.OrdinalIgnoreCase);
        return byName != 0 ? byName : string.CompareOrdinal(a.DisplayName, b.DisplayName);
    }
}
