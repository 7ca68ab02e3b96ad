/*
 * Checks the spawn pulse twice over: SpawnPulse as a plain function of time, then its effect on a
 * drawn weapon in a running arena. The arena tests hand DrawnGun an action that changes a setting
 * or adds a filter, then read the player's vx_PlayerSettings. A recorded MaterialColor pairs the
 * weapon's own colour with the live material, and Toward turns the two into a fraction from which
 * the main test counts peaks.
 */
using Korvane.Game.Tests.Weapons;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

/// <summary>The held weapon pulsing towards the team's colour through the spawn protection.</summary>
public class SpawnPulseTests
{
    /// <summary>
    /// The pulse is a triangle wave with a period of 0.5 s. At 7.4 s fourteen periods have passed
    /// and 0.4 s of the next, so it is falling: (0.5 - 0.4) / 0.25 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.125f, 0.5f)]
    [InlineData(0.25f, 1f)]
    [InlineData(0.375f, 0.5f)]
    [InlineData(0.5f, 0f)]
    [InlineData(7.25f, 1f)]
    [InlineData(7.4f, 0.4f)]
    public void The_pulse_rises_over_a_quarter_second_and_falls_over_the_next(float time, float expected) =>
        Assert.Equal(expected, vx_PlayerSettings.SpawnPulse(time), 3);

    [Fact]
    public void Through_the_protection_the_weapon_pulses_to_the_team_colour_twice_a_second_and_ends_on_its_own_colours()
    {
        using var drawn = new DrawnGun(0, () => vx_GameData.Instance!.coreSettings.SpawnProtectedTime = 10);
        vx_PlayerSettings settings = drawn.Arena.Hub.playerSettings!;
        Assert.True(settings.IsSpawnEffectRunning, $"the pulse runs from the spawn: {settings.WeaponMaterials.Count} materials, {Time.TimeSinceStart} s");
        Assert.NotEmpty(settings.WeaponMaterials);
        MaterialColor first = settings.WeaponMaterials[0];
        Color team = settings.PlayerTeam.GetTeamColor(0f);
        // Were the two colours equal, Toward would stay at 0 and no peak could be seen.
        Assert.NotEqual(first.Color, team);
        float highest = 0f;
        int peaks = 0;
        // Remembers between checks that the current peak is already counted; the gap between 0.8
        // and 0.2 keeps small wavering from counting twice.
        bool high = false;
        float from = Time.TimeSinceStart;
        // The condition doubles as the probe: it samples the colour at every check and ends the
        // run once the effect stops, with 10 as the limit.
        Assert.True(drawn.Arena.RunUntil(() =>
        {
            float toward = Toward(first, team);
            highest = MathF.Max(highest, toward);
            // A peak is a climb past 0.8 from below 0.2.
            if (!high && toward > 0.8f)
            {
                peaks++;
                high = true;
            }
            else if (high && toward < 0.2f)
            {
                high = false;
            }
            return !settings.IsSpawnEffectRunning;
        }, 10f), "the pulse ends with the protection");
        // Two peaks are expected for each second watched. For 3.2 s that is 6, and 5 to 7 pass,
        // because watching may begin or end partway through a pulse.
        float seconds = Time.TimeSinceStart - from;

        Assert.True(highest > 0.9f, $"the weapon reaches the team colour, at most {highest} of the way");
        // Watched from the drawn gun to the end of the protection: a peak every half second.
        Assert.InRange(peaks, (int)(seconds * 2f) - 1, (int)(seconds * 2f) + 1);
        // Rules out an empty result: for 0.4 s the accepted range would be -1 to 1, and no peak at
        // all would pass.
        Assert.True(seconds > 1f, $"the pulse is watched for {seconds} s");
        Assert.All(settings.WeaponMaterials, m => Assert.Equal(m.Color, m.Material.Color));
        // Each first-person renderer tints its own material, not the one its model's template shares.
        Assert.All(drawn.Gun.GetComponentsInChildren<Renderer>(true), r => Assert.EndsWith("(Instance)", r.SharedMaterial!.Name));
    }

    [Fact]
    public void With_the_effect_off_nothing_is_recorded_and_the_weapon_keeps_its_colours()
    {
        using var drawn = new DrawnGun(0, () => vx_GameData.Instance!.coreSettings.doSpawnHandMeshEffect = false);
        vx_PlayerSettings settings = drawn.Arena.Hub.playerSettings!;
        Renderer part = drawn.Gun.GetComponentsInChildren<Renderer>(true)[0];
        // Nothing is recorded with the effect off, so the colour is taken from the renderer itself
        // to have something to compare.
        Color before = part.SharedMaterial!.Color;
        drawn.Arena.Run(1f);

        Assert.False(settings.IsSpawnEffectRunning);
        Assert.Empty(settings.WeaponMaterials);
        Assert.Equal(before, part.SharedMaterial.Color);
    }

    [Fact]
    public void On_a_map_that_takes_the_protection_away_the_weapon_does_not_pulse()
    {
        using var drawn = new DrawnGun(0, () => vx_Hook.AddFilter(vx_Hook.SpawnProtectedTime, static _ => 0, 10));
        vx_PlayerSettings settings = drawn.Arena.Hub.playerSettings!;
        Assert.False(((vx_PlayerHealthManager)drawn.Arena.Hub.playerHealthManager!).IsProtectionEnable);
        drawn.Arena.Run(1f);

        Assert.False(settings.IsSpawnEffectRunning);
        // Assert.All also passes on an empty list, so this holds whether or not materials were
        // recorded.
        Assert.All(settings.WeaponMaterials, m => Assert.Equal(m.Color, m.Material.Color));
    }

    // How far the material stands from its own colour towards the team's, 0 to 1, by its largest channel change.
    private static float Toward(MaterialColor m, Color team)
    {
        Color now = m.Material.Color;
        float best = 0f;
        // The fraction works in both directions: from 0.2 to 0.8 with 0.5 now, and from 0.8 to 0.2
        // with 0.5 now, both give 0.5.
        foreach ((float from, float to, float at) in new[] { (m.Color.R, team.R, now.R), (m.Color.G, team.G, now.G), (m.Color.B, team.B, now.B) })
        {
            // Channels that hardly differ are skipped, since a tiny divisor would blow up small
            // errors. If none differs enough the result is 0, as it is when the colour moves away
            // from the team's.
            if (MathF.Abs(to - from) > 0.05f)
                best = MathF.Max(best, (at - from) / (to - from));
        }
        return best;
    }
}
