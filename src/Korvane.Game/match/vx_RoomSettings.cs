using VEKT.Internal;

/// <summary>
/// The map scene's room settings for the running match. The framework facade tests only whether one exists (a map
/// scene has one); the match flow adds the settings themselves.
/// </summary>
public partial class vx_RoomSettings : vx_Behaviour
{
    /// <summary>The scene's room settings, found on first use; none outside a map scene.</summary>
    public static vx_RoomSettings? Instance => SceneSingleton<vx_RoomSettings>.Get();
}
