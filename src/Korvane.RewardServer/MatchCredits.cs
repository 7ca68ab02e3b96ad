namespace Korvane.RewardServer;

/// <summary>
/// The credits of a finished match under the rules the game names "tdm-score-v1": the player's score, 3 for every
/// second played and 1000 for a win or 400 for a defeat, one credit per full 1000. The game pays the same sum at
/// the results screen and accepts the server's registration only when both agree.
/// </summary>
public static class MatchCredits
{
    public const string RulesVersion = "tdm-score-v1";

    public const int ScorePerCredit = 1000;
    public const int ScorePerSecond = 3;
    public const int WinScore = 1000;
    public const int DefeatScore = 400;

    /// <summary>Longest match a report may claim; longer ones are refused rather than paid.</summary>
    public const int MaxSeconds = 24 * 60 * 60;

    /// <summary>The credits of a report; negative counts have no credits (the server refuses them before).</summary>
    public static int Of(int score, int seconds, bool winner)
    {
        if (score < 0 || seconds < 0)
            return 0;
        long total = (long)score + (long)ScorePerSecond * seconds + (winner ? WinScore : DefeatScore);
        return total > ScorePerCredit ? (int)(total / ScorePerCredit) : 0;
    }
}
