/// <summary>
/// The runtime settings the player reads (look, field of view, crouch and sprint toggles), typed: a setting of
/// another type is an invalid-cast failure, and without game data the standard value applies.
/// </summary>
public static class PlayerSettingValues
{
    public static float Float(string name, float standard) =>
        vx_RuntimeSettingsProfile.InUse?.GetSettingOf(name) switch
        {
            float value => value,
            null => standard,
            var other => throw new InvalidCastException($"Setting '{name}' is {other.GetType().Name}, not a number."),
        };

    public static bool Bool(string name) =>
        vx_RuntimeSettingsProfile.InUse?.GetSettingOf(name) switch
        {
            bool value => value,
            null => false,
            var other => throw new InvalidCastException($"Setting '{name}' is {other.GetType().Name}, not a switch."),
        };
}
