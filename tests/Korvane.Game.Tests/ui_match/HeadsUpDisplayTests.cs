/*
 * Runs real clients of one in-process room and reads the heads-up display back as the text,
 * colours and fills that its view holds. Most tests start from TwoInTeams, which puts ana in Alpha
 * and ben in Bravo and waits for a running match clock. They then change something on one client
 * with Do, let frames or messages pass with Run, Until or UntilDelivered, and read the result with
 * In. An effect that crosses from one client to the other is awaited with UntilDelivered, because
 * it is not there when the causing call returns. A few tests need no match and check the time,
 * rounding and arrow arithmetic directly.
 */
using System.Globalization;
using System.Numerics;
using Korvane.Game.Tests.Match;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The in-match heads-up display on real clients of one room: the values it shows as play changes them, the
/// framework widgets it replaces, and the two rules that remove an idle or lagging player.</summary>
public class HeadsUpDisplayTests
{
    /// <summary>
    /// The lookup runs inside the client's own engine, so the same path gives ana's text or ben's
    /// depending on the client passed in.
    /// </summary>
    private static string Text(MatchClient c, string path) => c.In(() => c.UI().View.Get<Text>(path).Value);

    private static Color TextColor(MatchClient c, string path) => c.In(() => c.UI().View.Get<Text>(path).Color);

    private static float Fill(MatchClient c) => c.In(() => c.UI().View.Get<Image>(GameUIHud.HealthFill).FillAmount);

    private static GameUIHud Hud(MatchClient c) => c.In(() => c.UI().Hud!);

    /// <summary>
    /// CurrentWeapon is static, so it is read through In to get this client's weapon. The soldier
    /// must already have one drawn, as null is not handled here.
    /// </summary>
    private static vx_Gun Gun(MatchClient c) => c.In(() => GameUIController.CurrentWeapon!);

    /// <summary>A hit by <paramref name="attacker"/>'s player on <paramref name="victim"/>'s, reported as its weapons do.</summary>
    private static void Hit(MatchClient attacker, MatchClient victim, int damage, bool headShot = false) => attacker.Do(() =>
    {
        // This runs inside attacker.Do, so SetLocalAsActor names the attacker's player as the one
        // who did the damage.
        var data = new DamageData { Damage = damage, Cause = DamageCause.Player, IsHeadShot = headShot, OriginPosition = Vector3.One };
        data.SetLocalAsActor();
        data.SetGunID(0);
        // The victim's health is looked up on the attacker's client, so the damage starts there
        // and still has to reach the victim. Callers therefore wait with UntilDelivered before
        // reading the victim's display.
        Player.PlayerRoom.Health(attacker, victim.Actor)!.DoDamage(data);
    });

    /// <summary>
    /// Turns the shown clock back into seconds so that two readings can be subtracted: "04:57"
    /// gives 4 * 60 + 57 = 297.
    /// </summary>
    private static int ClockSeconds(MatchClient c)
    {
        string[] parts = Text(c, GameUIHud.Timer).Split(':');
        return int.Parse(parts[0], CultureInfo.InvariantCulture) * 60 + int.Parse(parts[1], CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Opens a room with one player in each team and returns once the match plays. The caller owns
    /// the room and must dispose it. The time is the length of the round in seconds, and configure
    /// can change the game data before the clients open.
    /// </summary>
    private static (MatchRoom, MatchClient[]) TwoInTeams(Action<vx_GameData>? configure = null, int time = 300)
    {
        // The server clock follows the engines' frames, so the match clock runs as the test steps them.
        var server = new DrivenServerTime();
        var room = new MatchRoom(d =>
        {
            server.Install();
            // Without this, a hit straight after the spawn could fall into the protected time and
            // leave health unchanged. configure runs afterwards, so a test may set its own value.
            d.coreSettings.SpawnProtectedTime = 0;
            configure?.Invoke(d);
        }) { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(time: time), 6, "ana", "ben");
        room.ChooseTeam(c[0], "Alpha");
        room.ChooseTeam(c[1], "Bravo");
        // Both conditions must hold on both clients: a client can be in the Playing state before
        // its time manager is initialized, and its clock would not yet be fit to read.
        room.UntilDelivered(() => c.All(x => x.Manager.GameMatchState == MatchState.Playing && x.In(() => vx_MatchTimeManagerBase.Instance!.IsInitialized)),
            "the match starts its clock once both teams are manned");
        return (room, c);
    }

    [Fact]
    public void Health_ammunition_clock_kills_score_and_ping_follow_the_match_on_both_clients()
    {
        (MatchRoom room, MatchClient[] c) = TwoInTeams();
        using MatchRoom _ = room;
        MatchClient ana = c[0], ben = c[1];
        room.Until(() => Text(ana, GameUIHud.Health) == "100" && Text(ben, GameUIHud.Health) == "100", "both show full health");
        Assert.Equal(GameUIHud.Team1Color, TextColor(ana, GameUIHud.Health));
        Assert.Equal(GameUIHud.Team2Color, TextColor(ben, GameUIHud.Health));
        Assert.Equal(1f, Fill(ana));

        // A hit on ana's player lowers her display, not ben's.
        Hit(ben, ana, 30);
        // 100 less the 30 of the hit leaves 70, and the bar follows as 70 / 100 = 0.7.
        room.UntilDelivered(() => Text(ana, GameUIHud.Health) == "70", "ana's display shows the hit");
        Assert.Equal(0.7f, Fill(ana), 3);
        Assert.Equal("100", Text(ben, GameUIHud.Health));

        // The drawn rifle's counts follow its magazine; a weapon without ammunition shows dashes in white.
        vx_Gun rifle = Gun(ana);
        // The second number is the magazine's capacity, bulletsPerClip, although its path is
        // called ReserveAmmo. It therefore stays the same below when the magazine is emptied.
        Assert.Equal((rifle.bulletsLeft.ToString(CultureInfo.InvariantCulture), rifle.bulletsPerClip.ToString(CultureInfo.InvariantCulture)),
            (Text(ana, GameUIHud.CurrentAmmo), Text(ana, GameUIHud.ReserveAmmo)));
        ana.Do(() => rifle.bulletsLeft = 0);
        room.Until(() => Text(ana, GameUIHud.CurrentAmmo) == "0", "an empty magazine shows 0");
        Assert.Equal(rifle.bulletsPerClip.ToString(CultureInfo.InvariantCulture), Text(ana, GameUIHud.ReserveAmmo));
        // The colour follows the share of the magazine that is left, so no bullets means the
        // ramp's value at 0.
        Assert.Equal(ColorRamp.RedToGreen().Evaluate(0f), TextColor(ana, GameUIHud.CurrentAmmo));
        ana.Do(() => rifle.useAmmo = false);
        room.Until(() => Text(ana, GameUIHud.CurrentAmmo) == GameUIHud.Dash, "a weapon without ammunition shows a dash");
        Assert.Equal((GameUIHud.Dash, Color.White), (Text(ana, GameUIHud.ReserveAmmo), TextColor(ana, GameUIHud.CurrentAmmo)));
        // The pair (-1, -1) stands for the dashes, which keeps a weapon without ammunition apart
        // from an empty magazine's 0.
        Assert.Equal((-1, -1), Hud(ana).ShownAmmo);
        ana.Do(() => rifle.useAmmo = true);

        // The clock counts the round down from the room's start instant alike on both clients.
        int before = ClockSeconds(ana);
        Assert.InRange(before, 1, 300);
        room.Run(2.5f);
        int after = ClockSeconds(ana);
        // The display drops fractions, so 2.5 seconds can show as 2 or 3: from 297.9 to 295.4 it
        // reads 297 then 295, from 297.4 to 294.9 it reads 297 then 294. The upper bound of 4
        // leaves one more second of slack.
        Assert.InRange(before - after, 2, 4);
        // The two clients may stand on either side of a full second, so a difference of one is
        // accepted.
        Assert.InRange(Math.Abs(ClockSeconds(ben) - after), 0, 1);

        // ben's head shot kills ana: his confirmation shows the head shot, her display leaves her player's values, and
        // the team score reaches both.
        Hit(ben, ana, 500, headShot: true);
        // 500 is far more than the 70 health left, so this one hit kills. The confirmation is
        // awaited as a delivery because the kill has to come back to ben's client.
        room.UntilDelivered(() => ben.Shows(GameUIHud.KillConfirmation), "ben's kill is confirmed");
        Assert.True(ben.Shows(GameUIHud.KillConfirmation + "/HeadshotKill"));
        Assert.False(ben.Shows(GameUIHud.KillConfirmation + "/NormalKill"));
        Assert.False(ana.Shows(GameUIHud.KillConfirmation), "the victim sees no kill of his own");
        room.Until(() => !ana.Shows("HUDCanvas/PlayerInfo"), "the dead player's health and ammunition go");
        room.UntilDelivered(() => c.All(x => Text(x, GameUIRoster.BravoScore) == "1"), "Bravo's score shows the kill on both");
        room.Run(1.2f);
        Assert.False(ben.Shows(GameUIHud.KillConfirmation), "the confirmation lasts a second");

        // Each client publishes its ping; the other reads it from the room.
        room.UntilDelivered(() => ben.In(() => vx_RelayNetwork.PlayerListOthers.Single().CustomProperties.TryGetValue(GameUIController.PingProperty, out object? v)
            && v is int ping && ping == Hud(ana).LastPing), "ana's ping reaches ben");
    }

    [Fact]
    public void The_scene_draws_one_crosshair_one_health_panel_one_ammunition_panel_and_one_hit_arrow()
    {
        (MatchRoom room, MatchClient[] c) = TwoInTeams();
        using MatchRoom _ = room;
        MatchClient ana = c[0];
        // The framework's base classes must answer with the game's own widgets. The final 0
        // requires that no framework health panel is left in the scene, not even an inactive one.
        Assert.Equal(
            (typeof(GameUICrosshair), typeof(GameUIAmmo), typeof(GameUIDamageIndicator), 0),
            ana.In(() => (vx_CrosshairBase.Instance!.GetType(), vx_EquippedWeaponUIBase.Instance!.GetType(), vx_DamageIndicatorBase.Instance!.GetType(),
                EngineObject.FindAll<vx_PlayerHealthUI>(includeInactive: true).Count)));
        // Inactive objects are counted too, so a replaced widget that was only hidden would make a
        // count 2 and fail the test.
        Assert.Equal([1, 1, 1], ana.In(() => new[]
        {
            EngineObject.FindAll<vx_CrosshairBase>(includeInactive: true).Count,
            EngineObject.FindAll<vx_EquippedWeaponUIBase>(includeInactive: true).Count,
            EngineObject.FindAll<vx_DamageIndicatorBase>(includeInactive: true).Count,
        }));

        // The crosshair shows while playing with the rifle, hides while aiming and behind a panel, and comes back.
        var crosshair = ana.In(() => (GameUICrosshair)vx_CrosshairBase.Instance!);
        // Shown is awaited here and after the changes below, since the crosshair may need a frame
        // to follow the aim, the open panel or the weapon type.
        room.Until(() => ana.In(() => crosshair.Shown), "the crosshair shows");
        ana.Do(() => vx_EventHandler.onLocalAimChanged?.Invoke(true));
        room.Until(() => !ana.In(() => crosshair.Shown), "aiming hides it");
        ana.Do(() => vx_EventHandler.onLocalAimChanged?.Invoke(false));
        ana.Do(() => ana.UI().OpenPanel(GameUIController.PausePanel));
        room.Until(() => !ana.In(() => crosshair.Shown), "the pause panel hides it");
        ana.Do(() => ana.UI().Resume());
        room.Until(() => ana.In(() => crosshair.Shown), "it comes back");
        ana.Do(() => crosshair.SetupCrosshairForWeapon(GunType.Sniper));
        room.Until(() => !ana.In(() => crosshair.Shown), "a sniper rifle has none");

        // Notices go to the heads-up feed.
        ana.Do(() => Hud(ana).Notice("Kill assist +20"));
        Assert.Contains("Kill assist +20", ana.In(() => ana.UI().View.Get<HUDNotificationFeed>(GameUIHud.Notifications).Shown.ToList()));

        // The framework's hits reach the game's arrow; a hit without a source point moves nothing.
        var arrow = ana.In(() => (GameUIDamageIndicator)vx_DamageIndicatorBase.Instance!);
        ana.Do(() => vx_DamageIndicatorBase.Instance!.SetHit(new vx_DamageIndicatorBase.HitInfo("ben", new Vector3(4f, 0f, 2f))));
        room.Until(() => ana.In(() => arrow.Alpha) == 1f, "the arrow shows");
        // A position of zero means that the source is unknown. The arrow must keep the origin of
        // the previous hit, (4, 0, 2), instead of turning towards the world's centre.
        ana.Do(() => arrow.SetHit(new vx_DamageIndicatorBase.HitInfo("ben", Vector3.Zero)));
        Assert.Equal(new Vector3(4f, 0f, 2f), ana.In(() => arrow.Origin));

        // A flash cut short by the results is ended at once and the sound comes back.
        string? snapshot = ana.In(() =>
        {
            vx_GlobalReferences refs = vx_GlobalReferences.I!;
            // Creates the mixer and its "Flashed" snapshot only where the scene has none. The
            // transition time of 0 makes the snapshot current at once, so its name can be read
            // within the same call.
            refs.VEKTAudioMixer ??= new AudioMixer("Game");
            (refs.VEKTAudioMixer.FindSnapshot("Flashed") ?? refs.VEKTAudioMixer.AddSnapshot("Flashed")).TransitionTo(0f);
            vx_FlashbangUI.Instance!.DoFlash(1f, null, 5f, 5f);
            return refs.VEKTAudioMixer.CurrentSnapshot?.Name;
        });
        Assert.Equal("Flashed", snapshot);
        Assert.True(ana.In(() => vx_FlashbangUI.Instance!.IsShowing));
        // No time is run between opening the results and the check below, so the flash must be
        // ended by the panel opening and not by running out.
        ana.Do(() => ana.UI().OpenPanel(GameUIController.ResultsPanel));
        Assert.Equal((false, "Default"), ana.In(() => (vx_FlashbangUI.Instance!.IsShowing, vx_GlobalReferences.I!.VEKTAudioMixer!.CurrentSnapshot?.Name)));
    }

    [Fact]
    public void Health_is_never_shown_below_zero_takes_the_team_colour_when_the_team_comes_and_announcements_replace_each_other()
    {
        var server = new DrivenServerTime();
        // The room is built by hand with a single client because TwoInTeams returns only after
        // teams are chosen, and this test needs the display as it is before that.
        using var room = new MatchRoom(d => server.Install()) { WithMatchInterface = true };
        MatchClient ana = room.Open(MatchRoom.Rules(), 6, "ana")[0];
        room.Until(() => ana.In(() => ana.UI().CurrentPanel) == GameUIController.TeamSelection, "ana chooses a team");
        Assert.False(ana.Shows(GameUIHud.PlayerInfo), "no health or ammunition before a soldier of one's own");
        // Health below zero is shown as 0, and a maximum of 0 is raised to 1, so the bar's fill is
        // 0 / 1 = 0 and not an undefined 0 / 0. The colour is white because ana has no team yet.
        ana.Do(() => Hud(ana).ShowHealth(-20, 0));
        Assert.Equal(("0", 0f, Color.White), (Text(ana, GameUIHud.Health), Fill(ana), TextColor(ana, GameUIHud.Health)));
        Assert.Equal(1, Hud(ana).MaximumHealth);
        room.ChooseTeam(ana, "Alpha");
        Assert.True(ana.Shows(GameUIHud.PlayerInfo), "the spawn shows health and ammunition");
        room.Until(() => TextColor(ana, GameUIHud.Health) == GameUIHud.Team1Color, "the team's colour");

        // Once the start countdown is over and its announcements are gone, one announcement replaces another.
        room.UntilDelivered(() => ana.Manager.GameMatchState == MatchState.Playing && ana.In(() => Hud(ana).ShownAnnouncement) == null,
            "the match plays and its start announcement is gone");
        // A duration of 0 means no time limit: the announcement is still up after three seconds
        // and stays until another call replaces it.
        ana.Do(() => Hud(ana).Announce("GetReady", 0f));
        room.Run(3f);
        Assert.Equal("GetReady", ana.In(() => Hud(ana).ShownAnnouncement));
        ana.Do(() => Hud(ana).Announce("MatchStarted", 2f));
        Assert.Equal("MatchStarted", ana.In(() => Hud(ana).ShownAnnouncement));
        // 1.9 seconds is just inside the announcement's 2 and the further 0.2 makes 2.1, so the
        // two checks enclose the moment it ends.
        room.Run(1.9f);
        Assert.Equal("MatchStarted", ana.In(() => Hud(ana).ShownAnnouncement));
        room.Run(0.2f);
        Assert.Null(ana.In(() => Hud(ana).ShownAnnouncement));
        ana.Do(() => Hud(ana).Announce("Victory", 0f));
        // Announcing "Nothing" takes down the unlimited "Victory" and leaves null, so this name
        // clears the display.
        ana.Do(() => Hud(ana).Announce("Nothing", 0f));
        Assert.Null(ana.In(() => Hud(ana).ShownAnnouncement));

        // The start countdown's counts hold "GetReady" up; the match's start replaces it.
        ana.Do(() => vx_CountDownBase.Instance!.SetCount(3));
        room.Run(3f);
        Assert.Equal("GetReady", ana.In(() => Hud(ana).ShownAnnouncement));
        ana.Do(() => vx_EventHandler.onMatchStateChanged?.Invoke(MatchState.Playing));
        Assert.Equal("MatchStarted", ana.In(() => Hud(ana).ShownAnnouncement));
    }

    /// <summary>
    /// Fractions are cut off, so 59.2 shows 59 and 61.9 shows 1:01. Negative, infinite and
    /// undefined times show as zero. Minutes do not roll over into hours: 7500 / 60 = 125.
    /// </summary>
    public static TheoryData<float, string> Times => new()
    {
        { 59.2f, "00:59" }, { 0f, "00:00" }, { -3f, "00:00" }, { float.PositiveInfinity, "00:00" }, { float.NaN, "00:00" },
        { 7500f, "125:00" }, { 61.9f, "01:01" },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void Times_show_as_minutes_and_seconds_floored_with_minutes_unwrapped(float seconds, string shown) =>
        Assert.Equal(shown, GameUIHud.FormatTime(seconds));

    [Fact]
    public void Frame_rate_and_battery_round_halves_to_even()
    {
        // 31 frames in half a second are 62 a second. An elapsed time of 0 gives 0 instead of a
        // division by zero.
        Assert.Equal(62, GameUIHud.FrameRate(31, 0.5f));
        Assert.Equal(0, GameUIHud.FrameRate(0, 0f));
        // 12.5 goes down to 12 and 13.5 up to 14, both to the even neighbour, where rounding
        // halves up would give 13 for the first. A negative level, meaning none is known, comes
        // back as -1.
        Assert.Equal([12, 14, 100, -1], new[] { GameUIHud.BatteryPercent(0.125f), GameUIHud.BatteryPercent(0.135f), GameUIHud.BatteryPercent(1f), GameUIHud.BatteryPercent(-0.5f) });
    }

    [Theory]
    [InlineData(1f, 0f, 90f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(0f, 1f, 0f)]
    public void The_hit_arrow_turns_towards_the_side_the_damage_came_from(float x, float z, float clockwise)
    {
        // Seen from a camera looking along +z: a source on the right turns the arrow clockwise on the screen.
        float angle = GameUIDamageIndicator.ArrowAngle(Vector3.Zero, Vector3.UnitZ, new Vector3(x, 3f, z));
        // ArrowAngle counts anticlockwise as positive, hence the minus sign: a source on the right
        // returns -90. A source straight behind must return -180, since +180 would fail here. The
        // source's height of 3 has no influence.
        Assert.Equal(clockwise, -angle, 2);
    }

    /// <summary>
    /// Samples fall at 0, 5 and 10 seconds, so three high ones fill the ten seconds exactly at the
    /// third. With 450, 350, 450 the count starts anew at 10 seconds and has reached only 2 when
    /// the test stops at 12. The pair of 400 and 399 fixes the limit as inclusive.
    /// </summary>
    public static TheoryData<int[], float?> PingRuns => new()
    {
        // samples every five seconds, when the player is removed counted from the first sample (none: never inside 12 s)
        { [450, 450, 450], 10f },
        { [450, 350, 450], null },
        { [400, 400, 400], 10f },
        { [399, 399, 399], null },
    };

    [Theory]
    [MemberData(nameof(PingRuns))]
    public void A_ping_at_or_above_the_rooms_limit_for_ten_seconds_removes_the_player_and_a_lower_sample_restarts_the_count(
        int[] samples, float? kickedAfter)
    {
        (MatchRoom room, MatchClient[] c) = TwoInTeams();
        using MatchRoom _ = room;
        MatchClient ana = c[0];
        int taken = 0;
        float first = 0f;
        ana.Do(() =>
        {
            // Replaces the measured ping with the listed samples. The time of the first one is
            // kept as the zero point, and once the list is used up its last value repeats.
            Hud(ana).PingSource = () =>
            {
                if (taken == 0)
                    first = Time.UnscaledTime;
                return samples[Math.Min(taken++, samples.Length - 1)];
            };
        });
        room.Until(() => taken > 0, "the first sample is taken");
        // The warning depends on the first sample alone and comes up at once, long before the ten
        // seconds that lead to the removal.
        Assert.Equal(samples[0] >= 400, ana.Shows(GameUIHud.HighPingWarning));
        // Waits for whichever comes first, so the runs without a removal end as well. Twelve
        // seconds lie past the ten that a removal takes and before a fourth sample at 15.
        room.Until(() => ana.In(() => vx_RelayNetwork.Instance!.hasPingKick || Time.UnscaledTime - first >= 12f), "the kick or 12 s", 2000);
        bool kicked = ana.In(() => vx_RelayNetwork.Instance!.hasPingKick);
        Assert.Equal(kickedAfter.HasValue, kicked);
        if (kickedAfter is { } after)
        {
            // The removal may be noticed a little late because it is checked on a frame, but never
            // before the ten seconds are full.
            Assert.InRange(ana.In(() => Time.UnscaledTime) - first, after, after + 0.1f);
            room.UntilDelivered(() => !ana.In(() => vx_RelayNetwork.InRoom), "the lagging player leaves the room");
            room.UntilDelivered(() => c[1].In(() => vx_RelayNetwork.PlayerList.Select(p => p.NickName).SequenceEqual(["ben"])),
                "ben sees her gone");
        }
    }

    [Fact]
    public void An_idle_player_is_warned_for_the_last_ten_seconds_and_removed_at_the_limit_while_activity_or_death_restarts_the_count()
    {
        (MatchRoom room, MatchClient[] c) = TwoInTeams(d =>
        {
            d.coreSettings.DetectAFK = true;
            // With a limit of 14 seconds and a warning for the last ten, the warning is due 14 -
            // 10 = 4 seconds after the last input.
            d.coreSettings.AFKTimeLimit = 14f;
        });
        using MatchRoom _ = room;
        MatchClient ana = c[0];
        string message = GameUIHud.AfkWarning + "/Message";
        room.Until(() => ana.Shows(GameUIHud.AfkWarning), "the warning comes up", 400);
        float shownAt = ana.In(() => Time.UnscaledTime - Hud(ana).LastInput);
        Assert.InRange(shownAt, 4f, 4.1f);
        Assert.EndsWith(" 10", Text(ana, message));
        room.Run(3f);
        // Three seconds on, 10 has become 7. The space in front of the digit keeps a number such
        // as 17 from passing.
        Assert.EndsWith(" 7", Text(ana, message));

        // A key held restarts the count and takes the warning away.
        ana.Do(() => InputSystem.Of(ana.Engine).Simulated!.PressKey(KeyCode.W));
        // The key has to stay down while some frames run, or the display would never see it held.
        room.Run(0.1f);
        ana.Do(() => InputSystem.Of(ana.Engine).Simulated!.ReleaseKey(KeyCode.W));
        Assert.False(ana.Shows(GameUIHud.AfkWarning));

        // Behind a panel the count keeps restarting.
        ana.Do(() => ana.UI().OpenPanel(GameUIController.PausePanel));
        // Six seconds are more than the four after which the warning would come, so its absence
        // shows that the panel holds the count back. LastInput staying close to the present
        // confirms it.
        room.Run(6f);
        Assert.False(ana.Shows(GameUIHud.AfkWarning));
        Assert.InRange(ana.In(() => Time.UnscaledTime - Hud(ana).LastInput), 0f, 0.05f);
        ana.Do(() => ana.UI().Resume());

        room.Until(() => ana.In(() => vx_RelayNetwork.Instance!.HasAFKKick), "the idle player is removed", 1000);
        // The removal is measured from the last input, so the time spent behind the panel does not
        // count towards the 14 seconds.
        Assert.InRange(ana.In(() => Time.UnscaledTime - Hud(ana).LastInput), 14f, 14.1f);
        room.UntilDelivered(() => !ana.In(() => vx_RelayNetwork.InRoom), "the idle player leaves the room");
    }
}
