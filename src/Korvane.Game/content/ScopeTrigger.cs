using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

namespace Korvane.Content;

/// <summary>While this scene runs the local loadout's primary weapon is <see cref="SniperId"/>; once the match has
/// started and that gun can fire, the touch aim button is pressed and the gun held aiming, also while the window has
/// not locked the pointer (when the gun reads no input).</summary>
public sealed class ScopeTrigger : Component
{
    public int SniperId = ScopeRange.SniperId;

    private Func<object?, object?>? _filter;
    private bool _aimed;

    /// <summary>The aim button was pressed.</summary>
    public bool Aimed => _aimed;

    protected override void OnEnabled()
    {
        _filter ??= loadout => loadout is vx_PlayerClassLoadout stored
            ? new vx_PlayerClassLoadout { Primary = SniperId, Secondary = stored.Secondary, Letal = stored.Letal, Perks = stored.Perks, DropKit = stored.DropKit }
            : loadout;
        vx_Hook.AddFilter(vx_Hook.Filter_LocalPlayerLoadout, _filter, 10);
    }

    protected override void OnDisabled()
    {
        if (_filter is not null)
            vx_Hook.RemoveFilter(vx_Hook.Filter_LocalPlayerLoadout, _filter, 10);
    }

    protected override void OnStarted()
    {
        // Without the interface hub nobody hands the heads-up canvas over; the scope's picture is on it.
        if (vx_UIReferences.Instance is null && EngineObject.FindAll<Canvas>(true).Find(c => c.SceneObject.Name == FrameworkHud.CanvasName) is { } hud)
            hud.Enabled = true;
    }

    protected override void OnFrame()
    {
        if (vx_GameManager.Instance?.LocalPlayerReferences is not { gunManager: { IsGameStarted: true } inventory }
            || inventory.GetCurrentWeapon() is not { FiringAllowed: true } gun || gun.GunID != SniperId
            || vx_TouchHelper.Instance is not { } touch)
            return;
        if (!_aimed && !touch.isAim)
            touch.SetAim();
        _aimed = true;
        if (gun.CanAiming)
            ((IMobileFirearm)gun).isAiming = true;
    }
}
