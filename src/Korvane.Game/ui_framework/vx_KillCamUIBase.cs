using VEKT.Internal;

/// <summary>The kill-cam screen: who killed the local player, with which weapon, and the respawn countdown.</summary>
public abstract class vx_KillCamUIBase : vx_Behaviour
{
    public static vx_KillCamUIBase? Instance => SceneInstance<vx_KillCamUIBase>.Get();

    /// <summary>Shows the screen for the kill cam's target (again when only the target changed).</summary>
    public abstract void Show(vx_KillCamBase.KillCamInfo info);

    public abstract void Hide();
}
