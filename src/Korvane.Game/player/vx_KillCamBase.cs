using VEKT.Internal;

/// <summary>
/// The view after the local player's death. This part holds switching it on and off, which the match flow uses; the
/// player layer adds the targets.
/// </summary>
public abstract partial class vx_KillCamBase : vx_Behaviour
{
    /// <summary>The scene's kill cam, found on first use (also while its object is switched off).</summary>
    public static vx_KillCamBase? Instance => SceneInstance<vx_KillCamBase>.Get(includeInactive: true);

    /// <summary>Switches the kill cam's object on or off.</summary>
    public virtual void SetActive(bool active) => SceneObject.SetActive(active);
}
