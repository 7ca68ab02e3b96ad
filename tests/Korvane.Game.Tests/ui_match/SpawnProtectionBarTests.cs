using Korvane.GameUI;
using Korvane.Platform;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The spawn-protection bar on a client of a real match over loopback: it follows the protection's seconds
/// as the countdown tells them, whatever its text says, and keeps the framework's own countdown off the screen.</summary>
public class SpawnProtectionBarTests
{
    [Fact]
    public void The_bar_empties_over_the_protection_by_the_told_seconds_not_the_digits_of_the_countdowns_text()
    {
        using var room = new MatchRoom(d => d.coreSettings.SpawnProtectedTime = 3) { WithMatchInterface = true };
        MatchClient ana = room.Open(MatchRoom.Rules(), 4, "ana")[0];
        room.ChooseTeam(ana, "Alpha");
        GameUISpawnProtection bar = ana.In(() => EngineObject.FindFirst<GameUISpawnProtection>()!);
        room.Until(() => ana.In(() => bar.Running), "the bar runs from the spawn");
        float spawned = ana.In(() => Time.TimeSinceStart);
        float Fill() => ana.In(() => bar.progress!.FillAmount);
        bool NativeShown() => ana.In(() => vx_UIReferences.Instance!.SpawnProtectionText!.SceneObject.ActiveInHierarchy);
        Assert.True(ana.In(() => bar.content!.ActiveInHierarchy));
        Assert.InRange(Fill(), 0.85f, 1f);
        Assert.False(NativeShown(), "one countdown on the screen");

        // A countdown text full of other digits, as a translation may write it, leaves the bar alone.
        for (int i = 0; i < 60; i++)
        {
            ana.Do(() => vx_UIReferences.Instance!.SpawnProtectionText!.Value = "PROTECTION 2 OF 99: 12345");
            room.Run(MatchRoom.FrameTime);
        }
        Assert.True(ana.In(() => bar.Running), "still protected");
        Assert.InRange(Fill(), 0.15f, 0.85f);
        Assert.False(NativeShown());

        room.Until(() => !ana.In(() => bar.Running), "the protection ends");
        Assert.InRange(ana.In(() => Time.TimeSinceStart) - spawned, 2.5f, 3.6f);
        Assert.False(ana.In(() => bar.content!.ActiveInHierarchy));
        Assert.False(NativeShown());
    }

    [Theory]
    [InlineData(1.5f, 3f, 0.5f)]
    [InlineData(5f, 3f, 1f)]
    [InlineData(-1f, 3f, 0f)]
    [InlineData(1f, 0f, 0f)]
    public void The_share_left_is_clamped_and_nothing_for_no_total(float remaining, float total, float share) =>
        Assert.Equal(share, GameUISpawnProtection.RemainingProgress(remaining, total));
}
