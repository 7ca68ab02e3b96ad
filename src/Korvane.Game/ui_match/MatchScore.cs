namespace Korvane.GameUI;

/// <summary>A match's score breakdown: the score for time played, the win or loss bonus, the total and the coins.</summary>
public readonly record struct MatchScore(int TimeScore, int Bonus, int Total, int Coins);
