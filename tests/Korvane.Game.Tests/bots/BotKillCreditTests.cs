using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Runtime.AI;

namespace Korvane.Game.Tests.Bots;

/// <summary>A bot that kills a player, on real clients in one room on loopback UDP: the bot's kill, score and team
/// point reach every client, every client's kill feed shows the line, and the player's death counts as the rule for
/// bots says.</summary>
public class BotKillCreditTests
{
    private static vx_AIShooter Bot(MatchClient c, string name) =>
        c.In(() => EngineObject.FindAll<vx_AIShooter>().Single(b => b.AIName == name && !b.IsDeath));

    /// <summary>A kill feed and its list on the client's canvas.</summary>
    private static vx_KillFeedUI AddFeed(MatchClient c) => c.In(() =>
    {
        Canvas canvas = UiBuilder.Canvas("Feed canvas", new Vector2(1280f, 720f));
        vx_KillFeedUI list = vx_KillFeedUI.Build(canvas.Transform);
        new SceneObject("Kill feed").AddComponent<vx_KillFeed>();
        return list;
    });

    private static List<string> Lines(MatchClient c, vx_KillFeedUI list) => c.In(() => list.Rows
        .Where(r => r.SceneObject.ActiveSelf)
        .Select(r => string.Join(" | ", new[] { r.KillerText, r.WeaponText, r.KilledText }
            .Where(t => t != null && t.SceneObject.ActiveSelf)
            .Select(t => RichText.StripTags(t!.Value))))
        .ToList());

    /// <summary>A team match of four places with bots: ana (the master) in Team1 and ben in Team2, each in a bot's place,
    /// so one bot plays on each side.</summary>
    internal static (MatchRoom Room, MatchClient[] Clients) TeamMatchWithBots(Action<vx_GameData>? configure = null, params string[] nicks)
    {
        var room = new MatchRoom(data =>
        {
            data.coreSettings.SpawnProtectedTime = 0;
            data.coreSettings.killFeedWeaponShowMode = vx_GameCoreSettings.KillFeedWeaponShowMode.WeaponName;
            configure?.Invoke(data);
        })
        {
            MapLoaded = client => EngineObject.DestroyImmediate(EngineObject.FindFirst<GameUIBotArrivals>()!.SceneObject),
        };
        PropertyTable rules = MatchRoom.Rules(GameMode.TDM);
        rules[PropertiesKeys.RoomWithBots] = true;
        MatchClient[] c = room.Open(rules, 4, nicks.Length == 0 ? ["ana", "ben"] : nicks);
        for (int i = 0; i < Math.Min(2, c.Length); i++)
        {
            MatchClient player = c[i];
            player.Do(() => player.Manager.JoinTeam(i == 0 ? Team.Team1 : Team.Team2));
            room.UntilDelivered(() => c.All(x => PlayerRoom.Health(x, player.Actor) is { } hp && hp.GetHealth() > 0),
                player.Nick + "'s body is everywhere");
        }
        room.UntilDelivered(() => c.All(x => x.In(() => EngineObject.FindAll<vx_AIShooter>().Count(b => !b.IsDeath)) == 2
            && RosterProbe.Roster(x).BotsStatistics.Count == 2), "one bot on each side, everywhere");
        // The bots take no decisions of their own: only the tests' hits land.
        c[0].Do(() => EngineObject.FindAll<vx_AIShooterAgent>().ForEach(b => b.Enabled = false));
        c[0].Do(() => c[0].Manager.SetGameState(MatchState.Playing, true));
        room.Until(() => c.All(x => x.Manager.GameMatchState == MatchState.Playing), "the match plays");
        return (room, c);
    }

    /// <summary>The bot's hit on <paramref name="victim"/>'s player, made on the master as its bullets make it.</summary>
    internal static void BotHit(MatchClient master, string botName, MatchClient victim, int damage, int gunId = 0) => master.Do(() =>
    {
        vx_AIShooter bot = Bot(master, botName);
        var agent = bot.GetComponent<vx_AIShooterAgent>()!;
        var data = new DamageData
        {
            Damage = damage,
            Cause = DamageCause.Bot,
            OriginPosition = bot.Transform.Position,
            VEKTActor = agent.BotVEKTActor,
            ActorViewID = bot.GetComponent<RelayView>()!.ViewId,
            From = botName,
        };
        data.SetGunID(gunId);
        PlayerRoom.Health(master, victim.Actor)!.DoDamage(data);
    });

    public static TheoryData<string, BotKillConsideration, bool> Kills => new()
    {
        // whose player the bot kills, how bots' kills count, whether the victim's death counts
        { "ana", BotKillConsideration.SameAsRealPlayers, true },
        { "ben", BotKillConsideration.SameAsRealPlayers, true },
        { "ben", BotKillConsideration.OnlyAffectMatchScoreboard, false },
        { "ana", BotKillConsideration.DoNotCountAtAll, false },
    };

    [Theory]
    [MemberData(nameof(Kills))]
    public void A_bot_that_kills_a_player_is_credited_on_every_client_and_its_kill_counts_for_its_team(
        string victimNick, BotKillConsideration rule, bool deathCounts)
    {
        (MatchRoom room, MatchClient[] c) = TeamMatchWithBots(data => data.coreSettings.howConsiderBotsEliminations = rule, "ana", "ben", "cy");
        using MatchRoom _ = room;
        MatchClient master = c[0];
        MatchClient victim = c.Single(x => x.Nick == victimNick);
        Team botTeam = victimNick == "ana" ? Team.Team2 : Team.Team1;
        string killer = RosterProbe.Roster(master).BotsStatistics.Single(b => b.Team == botTeam).Name;
        vx_KillFeedUI[] lists = c.Select(AddFeed).ToArray();
        string weapon = master.In(() => vx_GameData.Instance!.AllWeapons[0].Name);
        using LogCapture log = Log.Capture();

        BotHit(master, killer, victim, 60);
        BotHit(master, killer, victim, 60);
        room.UntilDelivered(() => c.All(x => x.In(() => RosterProbe.Roster(x).GetBotStatistics(killer)) is { Kills: 1, Score: 50 }
            && x.In(() => vx_RelayNetwork.CurrentRoom.GetRoomScore(botTeam)) == 1),
            "every client counts the bot's kill and its team's point");
        room.UntilDelivered(() => c.Select((x, i) => Lines(x, lists[i])).All(l => l.Contains($"{killer} | {weapon} | {victimNick}")),
            "every client's kill feed shows the bot's kill: " + string.Join("; ", c.Select((x, i) => string.Join(", ", Lines(x, lists[i])))));
        room.Run(0.5f);
        Assert.All(c, x => Assert.Equal(1, x.In(() => RosterProbe.Roster(x).GetBotStatistics(killer)!.Kills)));
        Assert.All(c, x => Assert.Equal(deathCounts ? 1 : 0, x.In(() => vx_RelayNetwork.CurrentRoom!.GetPlayer(victim.Actor).GetDeaths())));
        Assert.All(c, x => Assert.Equal(0, x.In(() => vx_RelayNetwork.CurrentRoom.GetRoomScore(botTeam == Team.Team1 ? Team.Team2 : Team.Team1))));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains("may not post it", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bot_s_kill_reported_by_anyone_but_the_master_or_the_victim_s_owner_credits_nobody()
    {
        (MatchRoom room, MatchClient[] c) = TeamMatchWithBots(null, "ana", "ben", "cy");
        using MatchRoom _ = room;
        MatchClient ana = c[0], ben = c[1], cy = c[2];
        string killer = RosterProbe.Roster(ana).BotsStatistics.Single(b => b.Team == Team.Team2).Name;
        int view = Bot(ana, killer).GetComponent<RelayView>()!.ViewId;

        // cy claims the bot's hit on ana, and as ana's owner would, her lethal outcome with the bot as killer.
        cy.Do(() =>
        {
            var data = new DamageData { Damage = 500, Cause = DamageCause.Bot | DamageCause.Weapon, ActorViewID = view, From = killer };
            PlayerRoom.Health(cy, ana.Actor)!.DoDamage(data);
            PlayerRoom.Hub(cy, ana.Actor)!.GetComponent<RelayView>()!.Call(CallTarget.Others, new DamageSyncCall(data, 0, true, cy.Client.LocalPlayer));
        });
        // A real hit after them from the master: once it has arrived, so have they.
        BotHit(ana, RosterProbe.Roster(ana).BotsStatistics.Single(b => b.Team == Team.Team1).Name, ben, 10);
        room.UntilDelivered(() => c.All(x => PlayerRoom.Health(x, ben.Actor)?.GetHealth() == 90), "the master's hit lands everywhere");
        room.Run(0.3f);
        Assert.All(c, x => Assert.Equal(0, x.In(() => RosterProbe.Roster(x).GetBotStatistics(killer)!.Kills)));
        Assert.All(c, x => Assert.Equal(100, PlayerRoom.Health(x, ana.Actor)!.GetHealth()));
        Assert.All(c, x => Assert.Equal(0, x.In(() => vx_RelayNetwork.CurrentRoom.GetRoomScore(Team.Team2))));
    }
}
