using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Content;

/// <summary>The motion ranges reach their held pose soon after the spawn and exactly at it, on the slowest frames a
/// window lets through.</summary>
public sealed class MotionRangeTests
{
    /// <summary>The longest frame the window host passes on.</summary>
    private const float LongFrame = 0.25f;

    public static TheoryData<string, string> Ranges => new()
    {
        // scene, the clip held
        { MotionRange.StrikeScene, WeaponMotions.QuickStrikeClip },
        { MotionRange.ThrowScene, WeaponMotions.QuickThrowClip },
        { MotionRange.ReloadScene, vx_WeaponAnimation.InsertState },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void The_player_plays_at_once_and_quarter_second_frames_carry_no_motion_past_the_moment_it_is_held_at(string scene, string clip)
    {
        using var range = new ArenaPlayer(beforeMap: () => ShowcaseScenes.Register(Engine.Current), map: scene);
        MotionRangeActor actor = EngineObject.FindFirst<MotionRangeActor>()!;
        // No start countdown (seven seconds) before the player may act.
        Assert.InRange(range.Engine.Time.UnscaledTime, 0f, 4f);

        int frames = 0;
        while (!actor.Frozen && frames++ < 60)
            range.StepAt(LongFrame);

        Assert.True(actor.Frozen, $"time stopped on the pose within 15 s of frames (clock {vx_MatchTimeManagerBase.Instance?.TimeState})");
        vx_Gun held = range.Hub.gunManager!.GetCurrentWeapon()!;
        ClipState? state = (held.WeaponAnimation as vx_WeaponAnimation)?.Clips?[clip];
        Assert.True(state is { Enabled: true }, $"\"{clip}\" plays on the weapon in hand, {held.GunID}");
        Assert.Equal(actor.StopAt, state.NormalizedTime, 4);
        // The throw is held before the grenade leaves the hand.
        Assert.Empty(EngineObject.FindAll<vx_ProjectileBase>());

        range.Step(10);
        Assert.Equal(actor.StopAt, state.NormalizedTime, 4);
    }
}
