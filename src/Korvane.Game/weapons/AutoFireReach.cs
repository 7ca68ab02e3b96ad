/// <summary>How far the automatic fire of the touch controls looks for a target with a weapon family.</summary>
public enum AutoFireReach
{
    /// <summary>The settings' detection range.</summary>
    Standard = 0,

    /// <summary>Arm's length.</summary>
    Close = 1,

    /// <summary>The detection range times the settings' sniper multiplier.</summary>
    Far = 2,

    /// <summary>Never fires by itself.</summary>
    Never = 3,
}
