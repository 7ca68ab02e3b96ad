using Korvane.Platform;

namespace Korvane.GameUI;

/// <summary>
/// The scope buttons of the touch controls, shown only while a sniper rifle is in hand: the scope button while the
/// scope overlay is closed, the exit buttons while it shows. Both act on the touch hub's aim.
/// </summary>
public class SniperAimControls : Component
{
    /// <summary>The scope overlay; the scene's when not set.</summary>
    public vx_ScopeUI? scope;

    public SceneObject? aimButton;
    public SceneObject? exitButtons;

    protected override void OnLateFrame()
    {
        bool sniper = CurrentSniper() is not null;
        bool scoped = Scope() is { content: { } content } && content.IsAlive() && content.ActiveSelf;
        SetVisible(aimButton, sniper && !scoped);
        SetVisible(exitButtons, sniper && scoped);
    }

    /// <summary>Aims when a sniper that may aim now is in hand and the hub is not aiming yet.</summary>
    public void OpenScope()
    {
        if (CurrentSniper() is { CanAiming: true } && vx_TouchHelper.Instance is { isAim: false } hub)
            hub.SetAim();
    }

    public void CloseScope()
    {
        if (vx_TouchHelper.Instance is { isAim: true } hub)
            hub.SetAim();
    }

    /// <summary>Sets the object's active flag when it exists and differs.</summary>
    public static void SetVisible(SceneObject? target, bool visible)
    {
        if (target.IsAlive() && target!.ActiveSelf != visible)
            target.SetActive(visible);
    }

    private vx_ScopeUI? Scope()
    {
        if (!scope.IsAlive())
            scope = vx_ScopeUIBase.Instance as vx_ScopeUI;
        return scope;
    }

    private static vx_Gun? CurrentSniper() =>
        vx_VEKT.LocalPlayerReferences is { } local && local.IsAlive() && local.gunManager is { } guns && guns.IsAlive()
            && guns.GetCurrentWeapon() is { WeaponType: GunType.Sniper } gun
            ? gun
            : null;
}
