using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay.Values;
using Plate = Korvane.GameUI.GameUINamePlate.Plate;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The kill list, the notices of the match's events, the death panel and the name plates on real clients of
/// one room: what every client shows, what a late joiner sees, what a leaver leaves, and what a forged line gets.</summary>
public class CombatFeedbackTests
{
    /// <summary>ana and cid on Alpha, ben on Bravo, in a match whose clock runs.</summary>
    private static (MatchRoom, MatchClient[]) ThreeInTeams()
    {
        var room = new MatchRoom(d => d.coreSettings.SpawnProtectedTime = 0) { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(), 6, "ana", "ben", "cid");
        room.ChooseTeam(c[0], "Alpha");
        room.ChooseTeam(c[1], "Bravo");
        room.ChooseTeam(c[2], "Alpha");
        room.UntilDelivered(() => c.All(x => x.Manager.GameMatchState == MatchState.Playing), "the match plays");
        return (room, c);
    }

    private static void Hit(MatchClient attacker, MatchClient victim, int damage, bool headShot = false) => attacker.Do(() =>
    {
        var data = new DamageData { Damage = damage, Cause = DamageCause.Player, IsHeadShot = headShot, OriginPosition = Vector3.One };
        data.SetLocalAsActor();
        data.SetGunID(0);
        PlayerRoom.Health(attacker, victim.Actor)!.DoDamage(data);
    });

    private static GameUIKillFeed Feed(MatchClient c) => c.In(() => c.UI().GetComponent<GameUIKillFeed>()!);

    private static List<(string, string)> Rows(MatchClient c) => c.In(() => Feed(c).Shown.ToList());

    private static List<string> Notices(MatchClient c) =>
        c.In(() => c.UI().View.Get<HUDNotificationFeed>(GameUIHud.Notifications).Shown.ToList());

    private static string Text(MatchClient c, string path) => c.In(() => c.UI().View.Get<Text>(path).Value);

    [Fact]
    public void A_kill_is_one_row_on_every_client_the_victim_sees_his_killer_and_the_killer_leaving_is_a_notice_everywhere()
    {
        (MatchRoom room, MatchClient[] c) = ThreeInTeams();
        using MatchRoom _ = room;
        MatchClient ana = c[0], ben = c[1], cid = c[2];
        // One list, one death card: the framework's gave way to the game's.
        Assert.All(c, x => Assert.Equal((typeof(GameUIKillFeed), typeof(GameUIDeath), 1, 1), x.In(() => (vx_KillFeedUIBase.Instance!.GetType(),
            vx_KillCamUIBase.Instance!.GetType(), EngineObject.FindAll<vx_KillFeedUIBase>(includeInactive: true).Count,
            EngineObject.FindAll<vx_KillCamUIBase>(includeInactive: true).Count))));

        Hit(ben, ana, 500, headShot: true);
        room.UntilDelivered(() => c.All(x => Rows(x).Contains(("ben", "ana"))), "every client lists ben's kill of ana");
        Assert.All(c, x => Assert.Single(Rows(x)));
        foreach (MatchClient x in c)
        {
            Transform row = x.In(() => Feed(x).content!.Transform.GetChild(0));
            Assert.Equal(x != cid, x.In(() => UiPath.Find(row, GameUIKillFeed.LocalPlayerHighlight).SceneObject.ActiveSelf));
            Assert.True(x.In(() => UiPath.Find(row, GameUIKillFeed.HeadshotIcon).SceneObject.ActiveSelf));
            Assert.Equal(GameUIHud.Team2Color, x.In(() => UiPath.Find<Text>(row, GameUIKillFeed.AttackerName).Color));
        }
        Assert.Equal("ben", ana.In(() => Feed(ana).LastLocalDeath?.Killer));
        Assert.Null(cid.In(() => Feed(cid).LastLocalDeath));

        // ana's death panel: ben, his health in his team's colour, the head shot, and the respawn counting down.
        room.Until(() => ana.Shows(GameUIDeath.Content), "ana's death panel opens");
        Assert.False(ben.Shows(GameUIDeath.Panel) || cid.Shows(GameUIDeath.Panel), "only the victim sees a death panel");
        GameUIDeath death = ana.In(() => (GameUIDeath)vx_KillCamUIBase.Instance!);
        Assert.Equal(("ben", "Health 100", "| Default"), ana.In(() => (death.killerName!.Value, death.health!.Value, death.weaponName!.Value)));
        Assert.Equal(GameUIHud.Team2Color, ana.In(() => death.health!.Color));
        Assert.Equal(1f, ana.In(() => death.healthBar!.FillAmount));
        Assert.True(ana.In(() => death.headshot!.ActiveSelf), "the kill line marked a head shot");
        Assert.False(ana.Shows("HUDCanvas/PlayerInfo"));
        Assert.Matches("^Respawn in [1-5]$", ana.In(() => death.countdown!.Value));

        // The kill cam's own call for the same death, and a change of the followed player, keep the respawn time.
        float respawnAt = ana.In(() => death.RespawnAt);
        room.Run(0.3f);
        ana.Do(() => death.Show(new vx_KillCamBase.KillCamInfo { TargetName = "ben", TargetActorNumber = ben.Actor, GunID = 0 }));
        ana.Do(() => death.Show(new vx_KillCamBase.KillCamInfo { TargetName = "cid", IsTargetChangeOnly = true }));
        Assert.Equal(respawnAt, ana.In(() => death.RespawnAt));
        Assert.Equal(("cid", GameUIHud.Team1Color), ana.In(() => (death.killerName!.Value, death.health!.Color)));
        Assert.False(ana.In(() => death.headshot!.ActiveSelf), "the head shot was ben's, not cid's");
        // The record's actor number tells whose health shows, not the name beside it, which another player may share.
        ana.Do(() => death.Show(new vx_KillCamBase.KillCamInfo { TargetName = "ben", TargetActorNumber = cid.Actor, IsTargetChangeOnly = true }));
        Assert.Equal(GameUIHud.Team1Color, ana.In(() => death.health!.Color));

        room.UntilDelivered(() => ana.Plays(), "ana respawns");
        Assert.False(ana.Shows(GameUIDeath.Panel), "the panel closes at the respawn");

        // The killer leaves: the others are told, and the list keeps the kill he made.
        ben.Client.LeaveRoom(false);
        string left = ana.In(() => GameUIKillFeed.Localize("ben " + vx_GameTexts.LeftOfMatch));
        room.UntilDelivered(() => Notices(ana).Contains(left) && Notices(cid).Contains(left),
            "ana and cid are told that ben left");
        Assert.Contains(("ben", "ana"), Rows(cid));
    }

    [Fact]
    public void Two_kills_in_one_frame_are_two_rows_everywhere_a_late_joiner_gets_no_old_kills_forged_lines_are_refused_and_a_leaving_victim_keeps_his_row()
    {
        (MatchRoom room, MatchClient[] c) = ThreeInTeams();
        using MatchRoom _ = room;
        MatchClient ana = c[0], ben = c[1], cid = c[2];
        // ben kills ana and cid kills ben before any client takes a step.
        Hit(ben, ana, 500);
        Hit(cid, ben, 500);
        room.UntilDelivered(() => c.All(x => Rows(x).Count == 2), "both kills reach every client");
        Assert.All(c, x => Assert.Equal([("ben", "ana"), ("cid", "ben")], Rows(x).Order()));

        // A late joiner starts with an empty list; his join is told to the others, and the next kill reaches him.
        MatchClient dan = room.Join("dan");
        room.ChooseTeam(dan, "Bravo");
        string joined = cid.In(() => GameUIKillFeed.Localize("dan " + vx_GameTexts.JoinedInMatch));
        room.UntilDelivered(() => Notices(cid).Contains(joined), "cid is told that dan joined");
        Assert.Empty(Rows(dan));

        // cid forges ana killing dan, a bot's kill (the master's to post), a leave of ben, and a malformed kill; then
        // posts a kill of his own, which arrives after them.
        PropertyTable[] forged =
        [
            new() { ["killer"] = "ana", ["killed"] = "dan", ["gunid"] = 0, ["team"] = Team.Team1, ["headshot"] = false, ["mt"] = KillFeedMessageType.WeaponKillEvent },
            new() { ["killer"] = "Bot Rex", ["killed"] = "dan", ["gunid"] = 0, ["team"] = Team.Team1, ["headshot"] = false, ["mt"] = 0 },
            new() { ["message"] = "ben " + vx_GameTexts.LeftOfMatch, ["mt"] = KillFeedMessageType.Message },
            new() { ["killer"] = "cid", ["killed"] = "dan", ["gunid"] = "0", ["team"] = Team.Team1, ["headshot"] = false, ["mt"] = 0 },
        ];
        foreach (PropertyTable line in forged)
            cid.Do(() => vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent, line));
        room.Until(() => PlayerRoom.Hub(cid, dan.Actor) is not null, "cid sees dan's body");
        Hit(cid, dan, 500);
        MatchClient[] all = [ana, ben, cid, dan];
        room.UntilDelivered(() => all.All(x => Rows(x).Contains(("cid", "dan"))), "cid's own kill reaches everyone");
        Assert.Equal([("cid", "dan")], Rows(dan));
        Assert.All(all, x => Assert.DoesNotContain(Rows(x), r => r.Item1 is "ana" or "Bot Rex"));
        string forgedLeave = cid.In(() => GameUIKillFeed.Localize("ben " + vx_GameTexts.LeftOfMatch));
        Assert.All(all, x => Assert.DoesNotContain(forgedLeave, Notices(x)));

        // The victim leaves: the others are told, and keep the row of his death.
        dan.Client.LeaveRoom(false);
        string danLeft = ana.In(() => GameUIKillFeed.Localize("dan " + vx_GameTexts.LeftOfMatch));
        MatchClient[] stayed = [ana, ben, cid];
        room.UntilDelivered(() => stayed.All(x => Notices(x).Contains(danLeft)), "everyone is told that dan left");
        Assert.All(stayed, x => Assert.Contains(("cid", "dan"), Rows(x)));
    }

    [Fact]
    public void The_master_leaving_as_kill_lines_are_posted_loses_none_and_only_the_new_master_posts_for_the_bots()
    {
        (MatchRoom room, MatchClient[] c) = ThreeInTeams();
        using MatchRoom _ = room;
        MatchClient ana = c[0], ben = c[1], cid = c[2];
        static PropertyTable BotKill(string bot, string victim) => new()
        {
            ["killer"] = bot, ["killed"] = victim, ["gunid"] = 0, ["team"] = Team.Team2, ["headshot"] = false,
            ["mt"] = KillFeedMessageType.WeaponKillEvent,
        };

        // In one frame: the master posts a bot's kill and leaves, and cid kills ben.
        ana.Do(() => vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent, BotKill("Bot Ada", "cid")));
        Hit(cid, ben, 500);
        ana.Client.LeaveRoom(false);
        MatchClient[] stayed = [ben, cid];
        room.UntilDelivered(() => stayed.All(x => Rows(x).Contains(("Bot Ada", "cid")) && Rows(x).Contains(("cid", "ben"))),
            "the old master's line and cid's kill reach both who stayed");
        room.UntilDelivered(() => ben.Client.IsMasterClient ^ cid.Client.IsMasterClient, "one of them is the master");
        MatchClient master = ben.Client.IsMasterClient ? ben : cid, other = master == ben ? cid : ben;

        // Right after the switch the other forges a bot's line and the new master posts one: only the master's shows.
        other.Do(() => vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent, BotKill("Bot Forged", master.Nick)));
        master.Do(() => vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent, BotKill("Bot Rex", other.Nick)));
        room.UntilDelivered(() => stayed.All(x => Rows(x).Contains(("Bot Rex", other.Nick))), "the new master's bot line reaches both");
        // The forged line went first from its sender; a kill of the other's own, after it, shows it has arrived.
        room.Until(() => PlayerRoom.Hub(other, master.Actor) is not null, "the other sees the master's body");
        room.UntilDelivered(() => master.Plays(), "the master plays again");
        Hit(other, master, 500);
        room.UntilDelivered(() => stayed.All(x => Rows(x).Contains((other.Nick, master.Nick))), "the other's own kill reaches both");
        Assert.All(stayed, x => Assert.DoesNotContain(Rows(x), r => r.Item1 == "Bot Forged"));
        Assert.All(stayed, x => Assert.Single(Rows(x), r => r == ("Bot Ada", "cid")));
    }

    [Theory]
    [InlineData(true, true, 10f, Plate.Name)]
    [InlineData(true, false, 10f, Plate.Name)]
    [InlineData(false, true, 10f, Plate.Name)]
    [InlineData(false, false, 10f, Plate.None)]
    [InlineData(true, true, 30f, Plate.Indicator)]
    [InlineData(true, true, 80f, Plate.None)]
    [InlineData(false, true, 30f, Plate.None)]
    public void A_plate_names_a_near_player_an_enemy_only_in_sight_and_marks_a_far_team_mate(bool teamMate, bool inSight, float distance, Plate expected) =>
        Assert.Equal(expected, GameUINamePlate.Decide(teamMate, inSight, distance, 25f, 75f));

    [Fact]
    public void A_marker_distance_of_zero_reaches_a_team_mate_at_any_distance() =>
        Assert.Equal((Plate.Indicator, Plate.None), (GameUINamePlate.Decide(true, false, 5000f, 25f, 0f), GameUINamePlate.Decide(false, true, 5000f, 25f, 0f)));

    [Theory]
    [InlineData(720f, 0.666667f)]
    [InlineData(540f, 0.65f)]
    [InlineData(1080f, 1f)]
    [InlineData(2160f, 2f)]
    [InlineData(4320f, 2f)]
    public void Plates_scale_with_the_window_height_within_bounds(float height, float scale) =>
        Assert.Equal(scale, GameUINamePlate.Scale(height), 4);

    [Fact]
    public void Bodies_carry_the_games_plates_a_team_mate_named_through_a_wall_an_enemy_only_in_sight()
    {
        (MatchRoom room, MatchClient[] c) = ThreeInTeams();
        using MatchRoom _ = room;
        MatchClient ana = c[0], ben = c[1], cid = c[2];
        (Vector3 eye, Vector3 forward, Vector3 right) = ana.In(() =>
        {
            Transform view = vx_CameraIdentity.CurrentCamera!.Transform;
            Vector3 f = Vector3.Normalize(view.Forward with { Y = 0f });
            return (view.Position, f, Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f)));
        });
        float feet = ana.In(() => PlayerRoom.Hub(ana, ana.Actor)!.Transform.Position.Y);
        Vector3 mateAt = (eye + forward * 10f - right * 2f) with { Y = feet };
        Vector3 enemyAt = (eye + forward * 10f + right * 2f) with { Y = feet };
        cid.Do(() => PlayerRoom.Hub(cid, cid.Actor)!.Transform.Position = mateAt);
        ben.Do(() => PlayerRoom.Hub(ben, ben.Actor)!.Transform.Position = enemyAt);
        room.UntilDelivered(() => ana.In(() => Vector3.Distance(PlayerRoom.Hub(ana, cid.Actor)!.Transform.Position, mateAt) < 0.5f
            && Vector3.Distance(PlayerRoom.Hub(ana, ben.Actor)!.Transform.Position, enemyAt) < 0.5f), "ana sees both in front of her");
        GameUINamePlate PlateOf(MatchClient who) => ana.In(() => PlayerRoom.Hub(ana, who.Actor)!.GetComponent<GameUINamePlate>()!);
        room.Until(() => ana.In(() => PlayerRoom.Hub(ana, cid.Actor)!.GetComponent<GameUINamePlate>() != null
            && PlayerRoom.Hub(ana, ben.Actor)!.GetComponent<GameUINamePlate>() != null), "both bodies carry the game's plate");
        Assert.Empty(ana.In(() => EngineObject.FindAll<vx_NamePlateDrawer>(includeInactive: true)));
        GameUINamePlate mate = PlateOf(cid), enemy = PlateOf(ben);
        (Plate, string) Drawn(GameUINamePlate plate) => ana.In(() => (plate.LastDrawn.Plate, plate.PlayerName));

        // The arena's cover between ana and the two goes from her level, so that only the walls below hide anyone.
        ana.Do(() =>
        {
            foreach (MatchClient who in new[] { cid, ben })
            {
                Transform body = PlayerRoom.Hub(ana, who.Actor)!.Transform;
                Vector3 head = body.Position + Vector3.UnitY * 1.8f;
                foreach (RaycastHit hit in Physics.RaycastAll(eye, Vector3.Normalize(head - eye), Vector3.Distance(eye, head)))
                {
                    if (!hit.Transform.IsChildOf(body) && PlayerRoom.Hub(ana, ana.Actor) is { } own && !hit.Transform.IsChildOf(own.Transform))
                        EngineObject.DestroyImmediate(hit.Transform.SceneObject);
                }
            }
        });
        room.Run(0.7f);
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal((Plate.Name, "cid"), Drawn(mate));
        Assert.Equal((Plate.Name, "ben"), Drawn(enemy));

        // A wall in front of each: the team-mate stays named, the enemy goes.
        ana.Do(() =>
        {
            foreach (Vector3 at in new[] { mateAt, enemyAt })
            {
                var wall = new SceneObject("Wall");
                wall.Transform.Position = Vector3.Lerp(eye with { Y = at.Y }, at, 0.5f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 12f, 2f);
            }
        });
        room.Run(0.7f);
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal((Plate.Name, "cid"), Drawn(mate));
        Assert.Equal((Plate.None, "ben"), Drawn(enemy));

        // Beyond the name's reach the team-mate shows his marker; an open panel hides every plate.
        ana.Do(() => mate.nameDistance = 5f);
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal(Plate.Indicator, Drawn(mate).Item1);
        ana.Do(() => ana.UI().OpenPanel(GameUIController.PausePanel));
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal(Plate.None, Drawn(mate).Item1);
    }
}
