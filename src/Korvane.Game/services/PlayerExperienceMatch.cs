namespace Korvane.Services;

/// <summary>What one match earns experience for, measured when it ends. Only a completed match earns any.</summary>
public readonly record struct PlayerExperienceMatch(int Kills, int Headshots, int Assists, double ActiveSeconds, bool Completed);
