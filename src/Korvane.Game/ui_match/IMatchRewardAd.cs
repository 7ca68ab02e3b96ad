namespace Korvane.GameUI;

/// <summary>What offers the advertisement that doubles a match's credits.</summary>
public interface IMatchRewardAd
{
    bool Available { get; }

    /// <summary>Shows the advertisement for <paramref name="matchId"/>; <paramref name="completed"/> hears the match id
    /// and whether the doubling was verified, once.</summary>
    void Show(string matchId, Action<string, bool> completed);
}
