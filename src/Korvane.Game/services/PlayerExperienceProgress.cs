namespace Korvane.Services;

/// <summary>The level state as the menus show it: the level, the experience inside it and what passing it takes.</summary>
public readonly record struct PlayerExperienceProgress
{
    public PlayerExperienceProgress(PlayerProgressionData value, long requiredExperience)
    {
        ArgumentNullException.ThrowIfNull(value);
        Level = value.Level;
        TotalExperience = value.TotalExperience;
        CurrentExperience = value.ExperienceInLevel;
        RequiredExperience = requiredExperience;
    }

    public int Level { get; }

    public long TotalExperience { get; }

    public long CurrentExperience { get; }

    public long RequiredExperience { get; }

    /// <summary>How full the level bar is: the experience inside the level over its requirement.</summary>
    public float Fill => RequiredExperience > 0 ? (float)((double)CurrentExperience / RequiredExperience) : 0f;
}
