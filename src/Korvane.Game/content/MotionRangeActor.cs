using Korvane.Platform;

namespace Korvane.Content;

/// <summary>Plays a motion range's motion once the match has started and the drawn weapon can fire, and stops time
/// when the motion reaches its moment (a share of its clip), so the pose stays in view however slow the frames are.
/// The view is turned up to the sky first, so the weapon and the arms stand out against it wherever the player spawned.
/// The range's match starts without the start countdown and its spawns are unprotected, so the motion comes a second
/// and a half after the spawn rather than after a dozen seconds. While it runs, the reload range's primary weapon is
/// the shotgun.</summary>
public sealed class MotionRangeActor : Component
{
    public enum Motion
    {
        Strike,
        Throw,
        Reload,
    }

    public Motion Play;

    /// <summary>How far into the motion's clip time stops.</summary>
    public float StopAt = 0.55f;

    /// <summary>Seconds the drawn weapon is held first, at least: the fire intervals of the weapons since the start
    /// have passed then, so the quick actions are allowed. The spawn protection's pulse, which tints the weapons, is
    /// waited out as well.</summary>
    public float HoldSeconds = 1.5f;

    /// <summary>Degrees the view is turned up.</summary>
    public float LookUp = 60f;

    /// <summary>The time scale the motion plays at until it is held. A frame of a busy machine lasts at most a quarter
    /// of a second: slowed tenfold it carries the quick strike and the throw on by a fortieth of a second, short of the
    /// strike's end and of the grenade's release; the shell insertion, which repeats, only has to stay within a shell.</summary>
    public float SlowMotion => Play == Motion.Reload ? 0.25f : 0.1f;

    private static readonly Func<object?, object?> NoCountdown = static _ => false;
    private static readonly Func<object?, object?> NoProtection = static _ => 0;

    private Func<object?, object?>? _filter;
    private float _drawnAt = -1f;
    private bool _started;
    private bool _frozen;

    /// <summary>Time stopped on the motion's pose.</summary>
    public bool Frozen => _frozen;

    protected override void OnEnabled()
    {
        vx_Hook.AddFilter(vx_Hook.UseCountdown, NoCountdown, 10);
        vx_Hook.AddFilter(vx_Hook.SpawnProtectedTime, NoProtection, 10);
        if (Play != Motion.Reload)
            return;
        _filter ??= loadout => loadout is vx_PlayerClassLoadout stored
            ? new vx_PlayerClassLoadout { Primary = MotionRange.ShotgunId, Secondary = stored.Secondary, Letal = stored.Letal, Perks = stored.Perks, DropKit = stored.DropKit }
            : loadout;
        vx_Hook.AddFilter(vx_Hook.Filter_LocalPlayerLoadout, _filter, 10);
    }

    protected override void OnDisabled()
    {
        vx_Hook.RemoveFilter(vx_Hook.UseCountdown, NoCountdown, 10);
        vx_Hook.RemoveFilter(vx_Hook.SpawnProtectedTime, NoProtection, 10);
        if (_filter is not null)
            vx_Hook.RemoveFilter(vx_Hook.Filter_LocalPlayerLoadout, _filter, 10);
        // Leaving the range (the pause menu's way out) must not take slowed or stopped time into the next scene.
        if (_drawnAt >= 0f)
            Engine.Time.TimeScale = 1f;
    }

    protected override void OnFrame()
    {
        if (_frozen || vx_GameManager.Instance?.LocalPlayerReferences is not { gunManager: { IsGameStarted: true } inventory } hub)
            return;
        if (!_started)
        {
            if (inventory.GetCurrentWeapon() is not { FiringAllowed: true } held)
                return;
            if (_drawnAt < 0f)
            {
                _drawnAt = Time.TimeSinceStart;
                hub.firstPersonController?.GetMouseLook().AddLookRotation(new System.Numerics.Vector2(-LookUp, 0f));
            }
            float protection = vx_Hook.ApplyFilters(vx_Hook.SpawnProtectedTime, vx_GameData.CoreSettings.SpawnProtectedTime);
            if (Time.TimeSinceStart - _drawnAt < Math.Max(HoldSeconds, protection + 0.3f))
                return;
            // This frame's length is already taken at full speed: the motion begins with the next, slowed one.
            if (Engine.Time.TimeScale > SlowMotion)
            {
                Engine.Time.TimeScale = SlowMotion;
                return;
            }
            _started = true;
            switch (Play)
            {
                case Motion.Strike:
                    inventory.DoFastMeleeAttack(inventory.meleeSlot);
                    break;
                case Motion.Throw:
                    inventory.DoSingleGrenadeThrow(inventory.lethalSlot);
                    break;
                default:
                    held.bulletsLeft = Math.Max(0, held.bulletsLeft - 3);
                    held.OnReload();
                    break;
            }
        }
    }

    // After the animation stage: time stopped in the frame stage would still let this frame's step carry the clip on.
    protected override void OnLateFrame()
    {
        if (!_started || _frozen || vx_GameManager.Instance?.LocalPlayerReferences?.gunManager?.GetCurrentWeapon()?.WeaponAnimation
            is not vx_WeaponAnimation { Clips: { } clips })
            return;
        string clip = Play switch
        {
            Motion.Strike => WeaponMotions.QuickStrikeClip,
            Motion.Throw => WeaponMotions.QuickThrowClip,
            _ => vx_WeaponAnimation.InsertState,
        };
        if (clips[clip] is { Enabled: true } state && state.NormalizedTime >= StopAt)
        {
            // Held at the moment itself, whatever share of the clip the last frame reached.
            state.NormalizedTime = StopAt;
            clips.Update(0f);
            Engine.Time.TimeScale = 0f;
            _frozen = true;
        }
    }
}
