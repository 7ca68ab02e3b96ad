/// <summary>The result of a round as the round-finish screen shows it.</summary>
public record struct MatchOverInformation(
    bool IsLocalWinner,
    bool IsCompletelyOver,
    string LocalResultTitle,
    string FinishReason,
    bool DisplayScores,
    int LocalPlayerScore,
    string WinnerName);
