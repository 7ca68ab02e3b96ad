namespace Korvane.Services;

/// <summary>
/// The player's stored level state. Valid when <see cref="Level"/> is at least 1 and
/// 0 ≤ <see cref="ExperienceInLevel"/> ≤ <see cref="TotalExperience"/>; normalised when the experience inside the
/// level is below that level's requirement (<see cref="PlayerProgressionRules.AddExperience"/> with 0 makes it so).
/// </summary>
public sealed class PlayerProgressionData
{
    public long TotalExperience { get; set; }

    public int Level { get; set; } = 1;

    public long ExperienceInLevel { get; set; }

    public PlayerProgressionData Copy() => (PlayerProgressionData)MemberwiseClone();
}
