using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Runtime.AI;

namespace Korvane.Game.Tests.Bots;

/// <summary>The bots through a master switch and late joins, on real clients in one room on loopback UDP: what the old
/// master left undone when it went is done by the new one, and what a joiner missed reaches him.</summary>
public class BotMasterSwitchTests
{
    private static string Stats(MatchClient c) => c.In(() => string.Join(" ", RosterProbe.Roster(c).BotsStatistics.OrderBy(b => b.Name, StringComparer.Ordinal)
        .Select(b => $"{b.Name}:{b.Kills}/{b.Deaths}/{b.Team}/{b.ViewID}")));

    /// <summary>Every living bot body as the client shows it: name, weapon index and health.</summary>
    private static string Living(MatchClient c) => c.In(() => string.Join(" ", EngineObject.FindAll<vx_AIShooter>()
        .Where(b => !b.IsDeath)
        .OrderBy(b => b.AIName, StringComparer.Ordinal)
        .Select(b => $"{b.AIName}:{b.GetComponent<vx_AIShooterAttack>()!.WeaponID}:{b.GetComponent<vx_AIShooterHealth>()!.GetHealth()}")));

    private static vx_AIShooter? LivingBot(MatchClient c, string name) =>
        c.In(() => EngineObject.FindAll<vx_AIShooter>().FirstOrDefault(b => b.AIName == name && !b.IsDeath));

    private static bool Mirrors(MatchClient c, MatchClient master) =>
        Stats(c) == Stats(master) && RosterProbe.Slots(c) == RosterProbe.Slots(master) && Living(c) == Living(master);

    /// <summary>Steps only the given clients until the condition holds: the others hear nothing meanwhile.</summary>
    private static void StepOnly(MatchClient[] clients, Func<bool> condition, string what) =>
        Wait.Until(condition, what, () =>
        {
            foreach (MatchClient c in clients)
                c.Step(MatchRoom.FrameTime);
        }, MatchRoom.TimeoutMs, MatchRoom.MaxFrames);

    /// <summary>The master leaves at once, without hearing anything more.</summary>
    private static void MasterGoes(MatchClient master)
    {
        master.Client.LeaveRoom();
        master.Client.Flush();
    }

    [Fact]
    public void A_bot_killed_as_the_master_leaves_is_respawned_by_the_new_master()
    {
        using var room = new MatchRoom(data => data.coreSettings.PlayerRespawnTime = 1f);
        MatchClient[] c = room.Open(RosterProbe.Rules(GameMode.FFA), 3, "ana", "ben", "cy");
        MatchClient ana = c[0], ben = c[1], cy = c[2];
        room.UntilDelivered(() => RosterProbe.Roster(ben).BotsStatistics.Count == 3 && Mirrors(ben, ana) && Mirrors(cy, ana), "three bots everywhere");
        string victim = RosterProbe.Roster(ana).BotsStatistics[0].Name;
        int oldView = RosterProbe.Roster(ana).GetBotStatistics(victim)!.ViewID;

        // The master's lethal hit goes out and the master leaves before it comes back: it never counts the death
        // nor respawns the bot, while ben and cy see the bot fall.
        ana.Do(() => LivingBot(ana, victim)!.GetComponent<vx_AIShooterHealth>()!.DoDamage(new DamageData { Damage = 150, Cause = DamageCause.Map }));
        MasterGoes(ana);
        room.UntilDelivered(() => ben.Client.IsMasterClient && cy.In(() => RelayNetwork.FindView(oldView)?.GetComponent<vx_AIShooter>()) is { IsDeath: true },
            "ben is the master and the bot has fallen");

        room.UntilDelivered(() => LivingBot(cy, victim) is { } bot && bot.GetComponent<RelayView>()!.ViewId != oldView
            && cy.In(() => RelayNetwork.FindView(oldView)) is null && Mirrors(cy, ben), "the new master brings the bot back");
        Assert.Equal(3, RosterProbe.Roster(ben).AllBots.Count);
        Assert.Empty(RosterProbe.Roster(ben).SpawningBots);
        Assert.Equal(BotGameState.Playing, RosterProbe.Roster(cy).GetBotStatistics(victim)!.GameState);
        Assert.Equal(100, cy.In(() => LivingBot(cy, victim)!.GetComponent<vx_AIShooterHealth>()!.GetHealth()));
    }

    [Fact]
    public void A_player_who_joins_as_the_master_leaves_gets_the_roster_the_slots_and_armed_bots()
    {
        using var room = new MatchRoom { MapLoaded = RosterProbe.WithoutArrivals };
        MatchClient[] c = room.Open(RosterProbe.Rules(GameMode.TDM), 4, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        room.UntilDelivered(() => RosterProbe.Roster(ben).BotsStatistics.Count == 4 && Mirrors(ben, ana) && !Living(ben).Contains(":-1:", StringComparison.Ordinal),
            "four armed bots everywhere");
        string before = Living(ben);

        // The room takes dan in while ana, who has not heard of him, leaves: ana never sends him the roster and ben,
        // not master yet when dan came, has nothing to answer.
        MatchClient dan = room.Join("dan", asked: joiner =>
        {
            joiner.Client.Flush();
            StepOnly([ben], () => ben.Client.CurrentRoom!.PlayerCount == 3, "ben sees dan come in");
            MasterGoes(ana);
        });
        room.UntilDelivered(() => ben.Client.IsMasterClient && dan.Client.IsMasterClient == false, "ben is the master");
        room.UntilDelivered(() => RosterProbe.Roster(dan).HasMasterInfo && Mirrors(dan, ben), "dan mirrors the new master's roster");
        Assert.Equal(before, Living(dan));
        Assert.DoesNotContain(":-1:", Living(dan), StringComparison.Ordinal);
        Assert.Equal(4, RosterProbe.Roster(dan).BotsStatistics.Count);

        // Asking again is refused: the roster goes to each client once.
        using LogCapture log = Log.Capture();
        dan.Do(() => RosterProbe.Roster(dan).View!.Call(dan.Client.CurrentRoom!.GetPlayer(ben.Actor)!, default(BotRosterRequestCall)));
        room.UntilDelivered(() => log.Lines.Any(l => l.Message.Contains("asked for the bots' roster again", StringComparison.Ordinal)),
            "the master refuses a second request");
    }

    [Fact]
    public void A_late_joiner_sees_a_fallen_bot_fallen_and_cannot_kill_it_again()
    {
        using var room = new MatchRoom(data =>
        {
            data.coreSettings.PlayerRespawnTime = 60f;
            data.coreSettings.SpawnProtectedTime = 0;
        });
        MatchClient ana = room.Open(RosterProbe.Rules(GameMode.FFA), 4, "ana")[0];
        room.Until(() => RosterProbe.Roster(ana).BotsStatistics.Count == 4, "the master fills the room with bots");
        MatchClient dan = Play(room, "dan");
        ana.Do(() => ana.Manager.SetGameState(MatchState.Playing, true));
        room.Run(0.5f);
        // The bots take no decisions of their own: only the test's hits land.
        ana.Do(() => EngineObject.FindAll<vx_AIShooterAgent>().ForEach(b => b.Enabled = false));
        // The last place's bot falls before eve comes.
        string victim = RosterProbe.Roster(ana).Team1PlayersSlots[3].Bot, other = RosterProbe.Roster(ana).Team1PlayersSlots[2].Bot;
        int view = RosterProbe.Roster(ana).GetBotStatistics(victim)!.ViewID;
        ana.Do(() => LivingBot(ana, victim)!.GetComponent<vx_AIShooterHealth>()!.DoDamage(new DamageData { Damage = 150, Cause = DamageCause.Map }));
        room.UntilDelivered(() => new[] { ana, dan }.All(x => x.In(() => RosterProbe.Roster(x).GetBotStatistics(victim)!.Deaths) == 1), "the bot falls");

        MatchClient eve = room.Join("eve");
        vx_AIShooterHealth? Copy(MatchClient on) => on.In(() => RelayNetwork.FindView(view)?.GetComponent<vx_AIShooterHealth>());
        room.UntilDelivered(() => eve.In(() => Copy(eve)?.IsDeath() == true), "eve's copy of the bot has fallen");
        Assert.Equal(0, eve.In(() => Copy(eve)!.GetHealth()));
        Assert.True(eve.In(() => Copy(eve)!.references!.aiAnimation is vx_AIAnimation { IsRagdolled: true }), "eve sees the bot lie");
        Assert.EndsWith(vx_AIShooterHealth.DieSuffix, eve.In(() => RelayNetwork.FindView(view)!.SceneObject.Name), StringComparison.Ordinal);

        // A hit of eve's on the fallen body, as her copy receives it, neither kills it again nor credits her.
        eve.Do(() =>
        {
            var data = new DamageData { Damage = 150, Cause = DamageCause.Player, OriginPosition = Vector3.One, ActorViewID = vx_VEKT.LocalPlayer.ViewID };
            data.SetGunID(0);
            Copy(eve)!.ApplyDamage(data);
        });
        room.Run(0.3f);
        Assert.Equal(0, eve.In(() => Copy(eve)!.AppliedHits));
        Assert.All(new[] { ana, dan, eve }, x => Assert.Equal(0, x.Client.CurrentRoom!.GetPlayer(eve.Actor).GetKills()));
        Assert.All(new[] { ana, dan, eve }, x => Assert.Equal(1, x.In(() => RosterProbe.Roster(x).GetBotStatistics(victim)!.Deaths)));
        Assert.Equal(other.Length > 0, ana.In(() => LivingBot(ana, other)) is not null);
    }

    /// <summary>A late joiner who takes a place in the free-for-all and plays there.</summary>
    private static MatchClient Play(MatchRoom room, string nick)
    {
        MatchClient client = room.Join(nick);
        client.Do(() => client.Manager.JoinTeam(Team.All));
        room.UntilDelivered(() => room.Clients.Where(c => !c.IsDisposed).All(c => PlayerRoom.Health(c, client.Actor) is { } hp && hp.GetHealth() > 0),
            nick + " plays");
        return client;
    }

    [Fact]
    public void Slots_are_matched_to_the_room_s_players_after_a_switch_in_which_one_took_a_team_and_one_left()
    {
        using var room = new MatchRoom { MapLoaded = RosterProbe.WithoutArrivals };
        MatchClient[] c = room.Open(RosterProbe.Rules(GameMode.TDM), 6, "ana", "ben", "cy", "dan");
        MatchClient ana = c[0], ben = c[1], cy = c[2], dan = c[3];
        dan.Do(() => dan.Manager.SetLocalPlayerToTeam(Team.Team1));
        room.UntilDelivered(() => RosterProbe.Roster(ana).Team1PlayersSlots.Exists(s => s.Player == "dan") && c.All(x => Mirrors(x, ana)),
            "dan holds a Team1 place");

        // While ana still is the master but hears nothing more, cy takes Team2 and dan leaves; then ana goes.
        cy.Do(() => cy.Manager.SetLocalPlayerToTeam(Team.Team2));
        cy.Client.Flush();
        dan.Client.LeaveRoom();
        dan.Client.Flush();
        StepOnly([ben, cy], () => ben.Client.CurrentRoom!.PlayerCount == 3
            && ben.Client.CurrentRoom.GetPlayer(cy.Actor).GetPlayerTeam() == Team.Team2, "ben hears cy's team and dan's leaving");
        MasterGoes(ana);

        MatchClient[] left = [ben, cy];
        room.UntilDelivered(() => ben.Client.IsMasterClient && RosterProbe.Roster(ben).Team2PlayersSlots.Exists(s => s.Player == "cy")
            && RosterProbe.Roster(ben).Team1PlayersSlots.All(s => s.Player.Length == 0 && s.Bot.Length > 0) && Mirrors(cy, ben),
            "the new master gives cy a place and a bot dan's");
        Assert.Equal(5, RosterProbe.Roster(ben).BotsStatistics.Count);
        Assert.Equal(5, Living(cy).Split(' ').Length);
        Assert.Equal(2, RosterProbe.Roster(ben).Team2PlayersSlots.Count(s => s.Bot.Length > 0));
        Assert.Equal(3, RosterProbe.Roster(ben).Team1PlayersSlots.Count(s => s.Bot.Length > 0));
        Assert.All(left, x => Assert.Equal(3, x.In(() => EngineObject.FindAll<vx_AIShooter>().Count(b => !b.IsDeath && b.AITeam == Team.Team1))));
    }
}
