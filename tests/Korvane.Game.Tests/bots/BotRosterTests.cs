/*
 * Checks that the clients in a room agree on which bots exist, where they sit and what they have
 * scored, while only the master may change that. The room tests open a MatchRoom whose first
 * client, ana, is the master, wait until the others mirror her, then act on one client and look at
 * the rest. Static vx_AIMananger calls act for the client whose In or Do runs them, so the choice
 * of client decides who is asking. Effects on another client are awaited with UntilDelivered
 * before they are read. The distance test needs no room and runs a single HeadlessEngine.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Runtime.AI;

namespace Korvane.Game.Tests.Bots;

/// <summary>The bot roster on real clients in one room on loopback UDP: slots, statistics, swaps, the master switch,
/// forged and malformed messages, and arrivals.</summary>
public class BotRosterTests
{
    // A nick name made of every separator of the roster's texts and of its escape.
    private const string HostileNick = "b|e,n&%7C";

    /// <summary>
    /// Writes each record as name:kills/deaths/assists/score/team/view, for example
    /// Hawk:1/0/0/50/Team1/1001, so two clients can be compared as plain strings. Sorting by name
    /// removes the effect of list order. GameState is not in the text, so a test that cares about
    /// it has to read the record.
    /// </summary>
    private static string Stats(MatchClient c) => c.In(() => string.Join(" ", RosterProbe.Roster(c).BotsStatistics.OrderBy(b => b.Name, StringComparer.Ordinal)
        .Select(b => $"{b.Name}:{b.Kills}/{b.Deaths}/{b.Assists}/{b.Score}/{b.Team}/{b.ViewID}")));

    /// <summary>
    /// Reads the bots from the bodies in the client's scene, not from the roster, so a body left
    /// behind or never created shows up against Names. Both use the same sort, which SequenceEqual
    /// in Mirrors depends on.
    /// </summary>
    private static string[] Bodies(MatchClient c) =>
        c.In(() => EngineObject.FindAll<vx_AIShooter>().Select(b => b.AIName).Order(StringComparer.Ordinal).ToArray());

    private static string[] Names(MatchClient c) =>
        c.In(() => RosterProbe.Roster(c).BotsStatistics.Select(b => b.Name).Order(StringComparer.Ordinal).ToArray());

    /// <summary>
    /// Compares the client's bodies with the names in the master's statistics, so a record without
    /// a body fails as much as a body without a record. The master's own bodies are not looked at,
    /// which is why the waits also count them. It can be false while messages are under way, so it
    /// belongs inside a wait.
    /// </summary>
    private static bool Mirrors(MatchClient c, MatchClient master) =>
        Stats(c) == Stats(master) && RosterProbe.Slots(c) == RosterProbe.Slots(master) && Bodies(c).SequenceEqual(Names(master));

    /// <summary>
    /// Single throws when no body or more than one carries the name, so the lookup also fails on a
    /// duplicated bot.
    /// </summary>
    private static vx_AIShooter Body(MatchClient c, string bot) =>
        c.In(() => EngineObject.FindAll<vx_AIShooter>().Single(b => b.AIName == bot));

    /// <summary>
    /// Follows four slots through a session: bots fill them, then ben joins late, takes a Team2
    /// slot, moves to Team1 and leaves. Bots and seated players together stay at four, so the body
    /// count goes 4, 3, 3, 4. cy takes no slot and only listens.
    /// </summary>
    [Fact]
    public void A_late_joiner_mirrors_the_roster_and_players_swap_places_with_bots_everywhere()
    {
        using var room = new MatchRoom { MapLoaded = RosterProbe.WithoutArrivals };
        MatchClient ana = room.Open(RosterProbe.Rules(GameMode.TDM), 4, "ana")[0];
        room.Until(() => Bodies(ana).Length == 4, "the master fills every slot with a bot");
        vx_AIMananger roster = RosterProbe.Roster(ana);
        // The names are copied into arrays because the slots change as ben moves, and the later
        // checks need the names held at the start.
        string[] team1 = roster.Team1PlayersSlots.Select(s => s.Bot).ToArray();
        string[] team2 = roster.Team2PlayersSlots.Select(s => s.Bot).ToArray();
        Assert.Equal((2, 2), (team1.Length, team2.Length));
        Assert.All(team1.Concat(team2), b => Assert.NotEmpty(b));
        Assert.Equal(team1.Concat(team2).Order(StringComparer.Ordinal), Names(ana));
        Assert.All(team2, b => Assert.Equal(Team.Team2, roster.GetBotStatistics(b)!.Team));
        // Credited before anyone joins, so ben can know these numbers only from what the join
        // sends him. The kill is worth 50 and the assist 20. Neither goes to team2[0], the bot
        // that ben's first move removes.
        ana.Do(() =>
        {
            vx_AIMananger.SetBotKill(team1[0]);
            vx_AIMananger.SetBotAssist(team2[1]);
        });
        Assert.Equal((1, 50), (roster.GetBotStatistics(team1[0])!.Kills, roster.GetBotStatistics(team1[0])!.Score));

        // What a bot brain asks on the master: the enemies of a Team1 bot, and where its grenade may land.
        ana.Do(() =>
        {
            vx_AIShooter thrower = Body(ana, team1[0]), mate = Body(ana, team1[1]), enemy = Body(ana, team2[0]);
            thrower.Transform.Position = new Vector3(-10f, 0f, 0f);
            mate.Transform.Position = new Vector3(0f, 0f, 0f);
            enemy.Transform.Position = new Vector3(10f, 0f, 0f);
            Body(ana, team2[1]).Transform.Position = new Vector3(10f, 0f, 10f);
            var targets = new List<vx_AITarget>();
            roster.GetTargetsFor(thrower, targets);
            Assert.Equal(team2.Order(StringComparer.Ordinal), targets.Select(t => t.Name).Order(StringComparer.Ordinal));
            // With radius 3, the first landing point is 1 from the thrower and the second about
            // 1.41 from the mate, so both are refused. The third is 1 from an enemy but 9 from the
            // mate and 19 from the thrower, so nobody of the thrower's own team is in reach.
            Assert.False(roster.IsGrenadeThrowSafe(thrower, new Vector3(-9f, 0f, 0f), 3f));
            Assert.False(roster.IsGrenadeThrowSafe(thrower, new Vector3(1f, 0f, 1f), 3f));
            Assert.True(roster.IsGrenadeThrowSafe(thrower, new Vector3(9f, 0f, 0f), 3f));

            // What a brain asks every frame allocates nothing.
            vx_AITarget own = Body(ana, team1[0]).GetComponent<vx_AIShooterReferences>()!.BotAimTarget;
            // The bodies are looked up outside the measured lambda, since Body itself allocates,
            // and the targets list already grew when it was first filled above. That leaves only
            // the roster's own work to be counted.
            long allocated = Allocations.FewestPerRound(() =>
            {
                roster.GetTargetsFor(thrower, targets);
                foreach (vx_AITarget target in targets)
                    vx_AIMananger.GetCachedDistance(own, target);
                roster.IsGrenadeThrowSafe(thrower, Vector3.Zero, 3f);
            });
            Assert.Equal(0, allocated);
        });

        int changes = 0;
        List<VEKTBotProperties>? heard = null;
        MatchClient ben = room.Join(HostileNick, joiner => joiner.Do(() =>
        {
            // Attached inside the join callback so that changes arriving with the join are heard
            // too. Statistics and slots come as two texts, which gives the two changes expected
            // below.
            vx_AIMananger.StatisticsChanged += () => changes++;
            vx_AIMananger.OnMaterStatsReceived += list => heard = list;
        }));
        room.UntilDelivered(() => Mirrors(ben, ana), "the late joiner gets the statistics, the slots and the bodies");
        Assert.True(RosterProbe.Roster(ben).HasMasterInfo);
        // The event hands out the roster's own list, not a copy, so a listener that edited it
        // would change the roster itself.
        Assert.Same(RosterProbe.Roster(ben).BotsStatistics, heard);
        Assert.Equal(2, changes);
        Assert.Contains(":1/0/0/50/Team1/", Stats(ben));
        Assert.Contains(":0/0/1/20/Team2/", Stats(ben));
        // The manager finds bots by name as it does players, and isRealPlayer tells them apart.
        // The entry has to go when the bot leaves, which is checked for team2[0] further down.
        Assert.All(team1.Concat(team2), b => Assert.False(ben.In(() => ben.Manager.GetVEKTPlayer(b))!.isRealPlayer));

        // A player joining Team2 takes its first slot; the bot that held it leaves every client.
        ben.Do(() => ben.Manager.SetLocalPlayerToTeam(Team.Team2));
        room.UntilDelivered(() => RosterProbe.Roster(ana).Team2PlayersSlots[0].Player == HostileNick && Bodies(ana).Length == 3 && Mirrors(ben, ana),
            "the master gives the player the slot and removes its bot everywhere");
        Assert.Null(RosterProbe.Roster(ben).GetBotStatistics(team2[0]));
        Assert.Equal(4, changes); // the bot's removal, then the player's slot
        Assert.Null(ben.In(() => ben.Manager.GetVEKTPlayer(team2[0])));
        // A slot prints as [player|bot] and & parts the teams, so the nick's own | and & appear
        // raw here. One side of each slot is empty, because a place is held by a player or by a
        // bot.
        Assert.Equal($"[|{team1[0]}] [|{team1[1]}] & [{HostileNick}|] [|{team2[1]}]", RosterProbe.Slots(ben));

        // The nick with every separator reaches a later joiner whole.
        MatchClient cy = room.Join("cy");
        room.UntilDelivered(() => Mirrors(cy, ana), "the third client mirrors the roster");
        Assert.Equal(RosterProbe.Slots(ana), RosterProbe.Slots(cy));

        // The player changes team: he takes a Team1 bot's place and a new bot takes the one he left in Team2.
        ben.Do(() => ben.Manager.SetLocalPlayerToTeam(Team.Team1));
        // An empty Player together with a non-empty Bot means the old place was refilled, not just
        // vacated; checking Player alone could end the wait too early.
        room.UntilDelivered(() => RosterProbe.Roster(ana).Team1PlayersSlots[0].Player == HostileNick
            && RosterProbe.Roster(ana).Team2PlayersSlots[0] is { Player: "", Bot.Length: > 0 } && Mirrors(cy, ana) && Mirrors(ben, ana),
            "the switch moves the player's place on every client");
        Assert.Null(RosterProbe.Roster(cy).GetBotStatistics(team1[0]));
        string newcomer = RosterProbe.Roster(ana).Team2PlayersSlots[0].Bot;
        Assert.Equal(Team.Team2, RosterProbe.Roster(cy).GetBotStatistics(newcomer)!.Team);
        Assert.Equal(3, Bodies(cy).Length);

        // The player leaves: everyone empties the slot and the master fills it with a new bot.
        ben.Client.LeaveRoom();
        room.UntilDelivered(() => RosterProbe.Roster(ana).Team1PlayersSlots[0] is { Player: "", Bot.Length: > 0 } && Mirrors(cy, ana),
            "a new bot takes the leaver's slot on every client");
        string last = RosterProbe.Roster(ana).Team1PlayersSlots[0].Bot;
        Assert.Equal(Team.Team1, RosterProbe.Roster(cy).GetBotStatistics(last)!.Team);
        // The fresh bot must not carry the name of either bot that ben pushed out earlier.
        Assert.DoesNotContain(last, new[] { team1[0], team2[0] });
        Assert.Equal(4, Bodies(cy).Length);
    }

    /// <summary>
    /// Passes a free-for-all with three slots from ana to ben while one bot is dead. The records
    /// must survive the change: 1 kill and 50 for the killer, 1 death, 1 assist and 20 for the
    /// victim. The respawn that was pending under ana has to be finished by ben.
    /// </summary>
    [Fact]
    public void The_master_leaving_mid_match_hands_every_bot_and_its_statistics_to_the_next_master()
    {
        // One second keeps the test short but leaves time for the death to reach all three clients
        // before the respawn is due; the wait after the death needs the victim still dead.
        using var room = new MatchRoom(data => data.coreSettings.PlayerRespawnTime = 1f);
        MatchClient[] c = room.Open(RosterProbe.Rules(GameMode.FFA), 3, "ana", "ben", "cy");
        MatchClient ana = c[0], ben = c[1], cy = c[2];
        room.UntilDelivered(() => Bodies(ana).Length == 3 && Mirrors(ben, ana) && Mirrors(cy, ana), "three bots everywhere");
        Assert.False(ana.In(() => EngineObject.FindFirst<GameUIBotArrivals>()!.prepared), "free-for-all bots all come at once");

        // The master takes a place in the match, so one bot gives up its slot.
        ana.Do(() => ana.Manager.SetLocalPlayerToTeam(Team.All));
        room.UntilDelivered(() => Bodies(ana).Length == 2 && Mirrors(ben, ana) && Mirrors(cy, ana), "the master's slot costs a bot");
        string[] bots = Names(ana);
        string killer = bots[0], victim = bots[1];

        // The master, who drives the bots, credits a kill, an assist and a death; another client's credits in the
        // same frame are refused everywhere.
        ben.Do(() => vx_AIMananger.SetBotKill(killer));
        cy.Do(() => vx_AIMananger.SetBotAssist(victim));
        ana.Do(() =>
        {
            vx_AIMananger.SetBotKill(killer);
            vx_AIMananger.SetBotAssist(victim);
        });
        // Taken before the death, because a respawn gives the bot a new view; a changed ViewID is
        // how these tests tell a new body from the old one.
        int oldView = RosterProbe.Roster(ana).GetBotStatistics(victim)!.ViewID;
        ana.Do(() =>
        {
            // The two calls go together for a death on the master. After them the record is
            // expected to show Deaths 1 and the Death state, and the bot to return after the
            // respawn time.
            RosterProbe.Roster(ana).OnBotDeath(Body(ana, victim), null);
            vx_AIMananger.SetBotDeath(victim);
        });
        room.UntilDelivered(() => c.All(x => x.In(() => RosterProbe.Roster(x).GetBotStatistics(victim)) is { Deaths: 1, Assists: 1, GameState: BotGameState.Death }
            && x.In(() => RosterProbe.Roster(x).GetBotStatistics(killer)) is { Kills: 1, Score: 50 }), "every client counts the kill, the assist and the death");

        ana.Client.LeaveRoom();
        room.UntilDelivered(() => ben.Client.IsMasterClient, "ben is the master");
        // Three bodies are wanted because ana's departure frees the third slot: the killer, the
        // victim and one newcomer.
        room.UntilDelivered(() => RosterProbe.Roster(ben).GetBotStatistics(victim)!.ViewID != oldView && Bodies(ben).Length == 3 && Mirrors(cy, ben),
            "the new master respawns the dead bot and fills the old master's place");
        vx_AIMananger roster = RosterProbe.Roster(ben);
        Assert.Equal(3, roster.AllBots.Count);
        Assert.Empty(roster.SpawningBots);
        Assert.Equal(BotGameState.Playing, RosterProbe.Roster(cy).GetBotStatistics(victim)!.GameState);
        // Checked on cy, which was never master: the dead body's view must be gone there too, or
        // it would linger beside the new one.
        Assert.Null(cy.In(() => RelayNetwork.FindView(oldView)));
        Assert.Contains($"{killer}:1/0/0/50/All/", Stats(cy));
        Assert.Contains($"{victim}:0/1/1/20/All/", Stats(cy));
        string newcomer = Names(ben).Single(n => n != killer && n != victim);
        // Free-for-all bots all sit in the Team1 slots, although their records say Team.All.
        Assert.Equal(RosterProbe.Roster(ben).Team1PlayersSlots.Select(s => s.Bot).Order(StringComparer.Ordinal), new[] { killer, victim, newcomer }.Order(StringComparer.Ordinal));

        // The new master's bots keep dying and respawning.
        int view = RosterProbe.Roster(ben).GetBotStatistics(killer)!.ViewID;
        ben.Do(() =>
        {
            RosterProbe.Roster(ben).OnBotDeath(Body(ben, killer), null);
            vx_AIMananger.SetBotDeath(killer);
        });
        // The state was Playing before the death as well, so Deaths 1 and the changed ViewID are
        // what prove that a whole death and respawn took place.
        room.UntilDelivered(() => RosterProbe.Roster(cy).GetBotStatistics(killer) is { Deaths: 1, GameState: BotGameState.Playing } record && record.ViewID != view
            && Mirrors(cy, ben), "the new master respawns its own dead bot");
    }

    /// <summary>
    /// Covers two ways out of a death: the delayed respawn, which needs a slot and drops the bot
    /// when there is none, and RespawnAllBots, which revives at once.
    /// </summary>
    [Fact]
    public void A_respawn_without_a_slot_removes_the_bot_everywhere_and_a_new_round_brings_the_others_back()
    {
        using var room = new MatchRoom(data => data.coreSettings.PlayerRespawnTime = 0.5f) { MapLoaded = RosterProbe.WithoutArrivals };
        MatchClient[] c = room.Open(RosterProbe.Rules(GameMode.TDM), 4, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        room.UntilDelivered(() => Bodies(ana).Length == 4 && Mirrors(ben, ana), "four bots everywhere");
        vx_AIMananger roster = RosterProbe.Roster(ana);
        string lost = roster.Team1PlayersSlots[0].Bot, kept = roster.Team1PlayersSlots[1].Bot, dead = roster.Team2PlayersSlots[0].Bot;

        // The lost bot's place goes while it waits for its respawn: its slot is gone and none is free.
        ana.Do(() =>
        {
            roster.OnBotDeath(Body(ana, lost), null);
            vx_AIMananger.SetBotDeath(lost);
            // Written straight into ana's slot table, so no message carries it to ben. With a
            // player's name in it the slot counts as taken, and the other three hold bots, so the
            // respawn finds no place in either team.
            roster.Team1PlayersSlots[0].Bot = string.Empty;
            roster.Team1PlayersSlots[0].Player = "someone";
        });
        room.UntilDelivered(() => RosterProbe.Roster(ben).GetBotStatistics(lost) == null && Bodies(ben).Length == 3 && Bodies(ana).Length == 3,
            "the bot that found no slot leaves every client");
        Assert.Null(roster.GetBotStatistics(lost));
        Assert.Null(ben.In(() => ben.Manager.GetVEKTPlayer(lost)));
        Assert.Empty(roster.SpawningBots);
        // The same rule holds for a direct request: with both Team1 places taken, SpawnBot returns
        // null and adds no body.
        Assert.Null(ana.In(() => roster.SpawnBot(null, Team.Team1)));
        Assert.Equal(3, Bodies(ana).Length);

        // A new round: the dead bot gets a new body at once, the live one goes back to its team's spawn.
        int deadView = roster.GetBotStatistics(dead)!.ViewID, keptView = roster.GetBotStatistics(kept)!.ViewID;
        ana.Do(() =>
        {
            roster.OnBotDeath(Body(ana, dead), null);
            vx_AIMananger.SetBotDeath(dead);
            // Moved to z 30, so the later check for z below -10 cannot pass just because the bot
            // stayed where it was.
            Body(ana, kept).Transform.Position = new Vector3(0f, 0f, 30f);
            roster.RespawnAllBots(true);
        });
        // Read with no frame run in between, so RespawnAllBots itself must have emptied the
        // waiting list and created the new body.
        Assert.Empty(roster.SpawningBots);
        Assert.Equal(3, roster.AllBots.Count);
        Assert.NotEqual(deadView, roster.GetBotStatistics(dead)!.ViewID);
        // The live bot keeps its view, so it was moved and not created anew.
        Assert.Equal(keptView, roster.GetBotStatistics(kept)!.ViewID);
        Assert.True(Body(ana, kept).Transform.Position.Z < -10f, "the live bot is back at a Team1 spawn");
        // The place the test gave away on the master alone is the one slot the two clients see differently.
        room.UntilDelivered(() => Stats(ben) == Stats(ana) && Bodies(ben).SequenceEqual(Names(ana))
            && RosterProbe.Roster(ben).GetBotStatistics(dead) is { GameState: BotGameState.Playing, Deaths: 1 },
            "the other client sees the new round's bots");
        // One second is twice the respawn time, so a respawn left over from the death before the
        // new round would have added a fourth body by now.
        room.Run(1f);
        Assert.Equal(3, Bodies(ana).Length);
        Assert.Equal(3, roster.AllBots.Count);
    }

    /// <summary>
    /// Keeps a at the origin while b moves, which makes the distances whole numbers: 5 for (3, 0,
    /// 4) and 10 for (6, 0, 8).
    /// </summary>
    [Fact]
    public void A_pair_distance_is_measured_once_a_frame_and_the_cache_empties_after_its_interval()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        vx_AIMananger roster = game.In(() => new SceneObject("Bots").AddComponent<vx_AIMananger>());
        (vx_AITarget a, vx_AITarget b) = game.In(() => (
            (vx_AITarget)new SceneObject("A").AddComponent<vx_AIPlayerTarget>(),
            (vx_AITarget)new SceneObject("B").AddComponent<vx_AIPlayerTarget>()));
        game.Do(() =>
        {
            b.Transform.Position = new Vector3(3f, 0f, 4f);
            // The key ignores the order of the pair, so b asking about a reuses what was measured
            // for a and b.
            Assert.Equal(vx_AIMananger.GetDistanceCacheKey(a, b), vx_AIMananger.GetDistanceCacheKey(b, a));
            Assert.Equal(25f, vx_AIMananger.GetCachedSqrDistance(a, b));
            b.Transform.Position = new Vector3(6f, 0f, 8f);
            // b has moved, yet the first measurement of this frame still answers: 5 instead of 10
            // here, and 25 instead of 100 for the square.
            Assert.Equal(5f, vx_AIMananger.GetCachedDistance(b, a));
            Assert.Equal(25f, vx_AIMananger.GetCachedSqrDistance(a, b));
            // A null target answers 0 and is not stored, so the count stays at one pair.
            Assert.Equal(0f, vx_AIMananger.GetCachedDistance(a, null));
            Assert.Equal(1, roster.CachedPairs);
        });
        game.Step(0.02f);
        game.Do(() => Assert.Equal(10f, vx_AIMananger.GetCachedDistance(a, b)));
        // At most 150 steps, 3 simulated seconds, so a cache that does not empty ends in a failed
        // check and not in an endless loop.
        for (int i = 0; i < 150 && game.In(() => roster.CachedPairs) > 0; i++)
            game.Step(0.02f);
        Assert.Equal(0, game.In(() => roster.CachedPairs));
        Assert.InRange(game.In(() => Time.TimeSinceStart), roster.distanceCheckInterval - 0.1f, roster.distanceCheckInterval + 0.1f);

        game.Do(() =>
        {
            var model = new SceneObject("Body");
            Assert.False(vx_AIMananger.TryGetModel("Body", out _));
            vx_AIMananger.CacheModel("Body", model, asChild: true);
            Assert.True(vx_AIMananger.TryGetModel("Body", out SceneObject? cached));
            Assert.Same(model, cached);
            Assert.Same(roster.Transform, model.Transform.Parent);
            // DestroyImmediate takes effect inside this block, so the static calls that follow run
            // without a roster. They answer -1 and false and do not throw; -1 is distinct from the
            // 0 given for a null target.
            EngineObject.DestroyImmediate(roster.SceneObject);
            Assert.Equal(-1f, vx_AIMananger.GetCachedDistance(a, b));
            Assert.False(vx_AIMananger.TryGetModel("Body", out _));
        });
    }

    /// <summary>
    /// Sends two kinds of bad message: ones from a client that is not the master, refused because
    /// of who sent them, and ones from the real master, refused because of what they contain. A bad
    /// record inside an otherwise good text costs just that record.
    /// </summary>
    [Fact]
    public void Forged_roster_messages_are_refused_and_malformed_ones_from_the_master_change_nothing()
    {
        using var room = new MatchRoom { MapLoaded = RosterProbe.WithoutArrivals };
        MatchClient[] c = room.Open(RosterProbe.Rules(GameMode.TDM), 4, "ana", "ben", "cy");
        MatchClient ana = c[0], ben = c[1], cy = c[2];
        room.UntilDelivered(() => Bodies(ana).Length == 4 && Mirrors(ben, ana) && Mirrors(cy, ana), "four bots everywhere");
        string bot = Names(ana)[0];
        // Snapshots from a client that sends nothing; the end state must equal them apart from the
        // kills credited to bot.
        string before = Stats(cy), slots = RosterProbe.Slots(cy);

        using LogCapture log = Log.Capture();
        ben.Do(() =>
        {
            // Calls the view directly, past the roster's own methods, so the check on the
            // receiving side is what gets tested. The first two messages would show plainly if
            // applied: a Fake record with 99 kills, and ben's name in all four slots.
            RelayView view = RosterProbe.Roster(ben).View!;
            view.Call("SyncAllBotsStats", CallTarget.Others, "Fake,99,0,0,9999,1,1|", 0);
            view.Call("SyncAllBotsStats", CallTarget.Others, "ben,|ben,|&ben,|ben,|", 1);
            view.Call("SyncBotStat", CallTarget.Others, bot, 0, (byte)2, false);
            view.Call("SyncBotStat", CallTarget.Others, bot, 0, (byte)1, false);
            view.Call("SyncBotStat", CallTarget.Others, bot, 77, (byte)3, false);
            view.Call("SyncBotStat", CallTarget.Others, "1|ben", 0, (byte)4, false);
            view.Call("SyncBotStat", CallTarget.Others, "2|Forged|5", 1, (byte)5, false);
        });
        ana.Do(() =>
        {
            RelayView view = RosterProbe.Roster(ana).View!;
            // Team1 has two slots, 0 and 1, so index 2 is the first past the end and -1 lies below
            // the start.
            view.Call("SyncBotStat", CallTarget.Others, "1|ghost", 2, (byte)4, false);
            view.Call("SyncBotStat", CallTarget.Others, "1|ghost", -1, (byte)4, false);
            // This command wants a team and two values: the first text is one short, and the
            // second has x where a number belongs.
            view.Call("SyncBotStat", CallTarget.Others, "2|Hawk", 0, (byte)5, false);
            view.Call("SyncBotStat", CallTarget.Others, "2|Hawk|x", 0, (byte)5, false);
        });
        // Kill and assist credits through the roster's own calls, as a cheating client would send them: only the
        // master credits a bot. Every client, the sender included, refuses them.
        ben.Do(() =>
        {
            vx_AIMananger.SetBotKill(bot);
            vx_AIMananger.SetBotAssist(bot);
        });
        ana.Do(() => vx_AIMananger.SetBotKill(bot));
        // The 20 refusals are ben's 7 direct messages, each refused by the 2 other clients, plus
        // his 2 credits, each refused by all 3: 14 + 6.
        room.UntilDelivered(() => c.All(x => x.In(() => RosterProbe.Roster(x).GetBotStatistics(bot)!.Kills) == 1)
            && log.Lines.Count(l => l.Message.Contains("who is not the master client", StringComparison.Ordinal)) == 20,
            "the master's kill reaches every client and every forged message is refused");

        // The master's statistics text with a short record: the record is refused, the rest replaces the statistics.
        ana.Do(() =>
        {
            // The text is compiled after the first kill, so it carries Kills 1, and it goes out
            // before the second credit. Receivers replace their statistics with it and then count
            // up to 2; in the other order the second kill would be overwritten.
            RosterProbe.Roster(ana).View!.Call("SyncAllBotsStats", CallTarget.Others, RosterProbe.Roster(ana).GetCompiledBotsData() + "Kite,1|", 0);
            vx_AIMananger.SetBotKill(bot);
        });
        room.UntilDelivered(() => c.All(x => x.In(() => RosterProbe.Roster(x).GetBotStatistics(bot)!.Kills) == 2), "the text and a second kill reach every client");

        // Two kills at 50 each make 100. The rest of the snapshot is reused unchanged, so a stray
        // Fake or Kite record, or a change to another bot, fails the comparison.
        string counted = before.Replace($"{bot}:0/0/0/0/", $"{bot}:2/0/0/100/", StringComparison.Ordinal);
        Assert.Equal(counted, Stats(cy));
        Assert.Equal(counted, Stats(ana));
        Assert.Equal(slots, RosterProbe.Slots(cy));
        Assert.Equal(slots, RosterProbe.Slots(ana));
        Assert.Equal(4, Bodies(ana).Length);
        Assert.Equal(4, Bodies(cy).Length);
        Assert.Equal(20, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("who is not the master client", StringComparison.Ordinal)));
        // Two bad indexes, each logged by two receivers, make 4. The two bad commands add up the
        // same way, and the single short record gives 2.
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("slot index", StringComparison.Ordinal)));
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("slot command", StringComparison.Ordinal)));
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("statistics record with 2 fields", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Issues two team choices and the kill credits with no frame run in between, so the master has
    /// to settle them together.
    /// </summary>
    [Fact]
    public void Two_players_taking_a_team_in_the_frame_of_the_masters_kills_both_get_a_place_and_only_the_master_credits()
    {
        using var room = new MatchRoom { MapLoaded = RosterProbe.WithoutArrivals };
        MatchClient[] c = room.Open(RosterProbe.Rules(GameMode.TDM), 6, "ana", "ben", "cy");
        MatchClient ana = c[0], ben = c[1], cy = c[2];
        room.UntilDelivered(() => Bodies(ana).Length == 6 && Mirrors(ben, ana) && Mirrors(cy, ana), "six bots everywhere");
        string bot = RosterProbe.Roster(ana).Team1PlayersSlots[0].Bot;

        using LogCapture log = Log.Capture();
        ben.Do(() =>
        {
            ben.Manager.SetLocalPlayerToTeam(Team.Team2);
            vx_AIMananger.SetBotKill(bot);
        });
        cy.Do(() => cy.Manager.SetLocalPlayerToTeam(Team.Team2));
        ana.Do(() =>
        {
            vx_AIMananger.SetBotKill(bot);
            vx_AIMananger.SetBotKill(bot);
        });
        // Four bodies are six slots less two players. ben's one credit is refused by each of the
        // three clients, hence 3.
        room.UntilDelivered(() => Bodies(ana).Length == 4 && Mirrors(ben, ana) && Mirrors(cy, ana)
            && c.All(x => x.In(() => RosterProbe.Roster(x).GetBotStatistics(bot)!.Kills) == 2)
            && log.Lines.Count(l => l.Message.Contains("who is not the master client", StringComparison.Ordinal)) == 3,
            "both players get a place, the master's two kills count and ben's is refused everywhere");
        // Which player is seated first depends on message order, so the names are sorted. Had both
        // been given the same place, one name would be missing here.
        Assert.Equal(["ben", "cy"], RosterProbe.Roster(ana).Team2PlayersSlots.Take(2).Select(s => s.Player).Order(StringComparer.Ordinal));
        Assert.Equal(100, RosterProbe.Roster(cy).GetBotStatistics(bot)!.Score);
    }

    /// <summary>
    /// Lets the arrivals fill a room of two against two while ana holds one place, so exactly three
    /// bots may come.
    /// </summary>
    [Fact]
    public void Bots_arrive_one_at_a_time_into_the_smaller_team_until_the_room_is_full()
    {
        using var room = new MatchRoom
        {
            MapLoaded = client =>
            {
                var arrivals = EngineObject.FindFirst<GameUIBotArrivals>()!;
                // A first delay of 1000 seconds keeps bots out during the set-up; the test sets
                // nextArrival itself once ana has her slot.
                arrivals.firstDelay = new Vector2(1000f, 1000f);
                arrivals.arrivalInterval = new Vector2(0.5f, 0.8f);
            },
        };
        MatchClient ana = room.Open(RosterProbe.Rules(GameMode.TDM), 4, "ana")[0];
        room.Until(() => ana.In(() => EngineObject.FindFirst<GameUIBotArrivals>()!.restored), "the roster's bots are on again");
        Assert.Empty(RosterProbe.Roster(ana).BotsStatistics);
        Assert.Equal((2, 2), (RosterProbe.Roster(ana).Team1PlayersSlots.Count, RosterProbe.Roster(ana).Team2PlayersSlots.Count));
        ana.Do(() => ana.Manager.SetLocalPlayerToTeam(Team.Team1));
        room.UntilDelivered(() => RosterProbe.Roster(ana).Team1PlayersSlots[0].Player == "ana", "the master takes a Team1 slot");
        Assert.Empty(RosterProbe.Roster(ana).BotsStatistics);
        // The first arrival was held back until the master's team is known; it comes half a second from now.
        ana.Do(() => EngineObject.FindFirst<GameUIBotArrivals>()!.nextArrival = Time.UnscaledTime + 0.5f);

        var arrivals = new List<(float Time, Team Team)>();
        // The condition doubles as a recorder: each poll adds at most one entry and takes the last
        // record as the newest bot. Two bots arriving together would be noted one poll apart and
        // fail the interval check.
        room.Until(() =>
        {
            List<VEKTBotProperties> stats = RosterProbe.Roster(ana).BotsStatistics;
            if (stats.Count > arrivals.Count)
                arrivals.Add((ana.In(() => Time.UnscaledTime), stats[^1].Team));
            return arrivals.Count == 3;
        }, "three bots arrive");
        // Three seconds is well beyond the longest interval of 0.8, so a fourth arrival would have
        // shown by now.
        room.Run(3f);
        Assert.Equal(3, RosterProbe.Roster(ana).BotsStatistics.Count);
        // ana makes it 1 against 0, so the first bot has to go to Team2. At 1 against 1 the second
        // may go either way and the third takes the other team, which leaves two bots in Team2
        // whatever the draw.
        Assert.Equal(Team.Team2, arrivals[0].Team);
        Assert.Equal(2, arrivals.Count(a => a.Team == Team.Team2));
        // Arrivals are seen only at frame boundaries, so a measured gap may be off by a frame in
        // either direction.
        for (int i = 1; i < arrivals.Count; i++)
            Assert.InRange(arrivals[i].Time - arrivals[i - 1].Time, 0.5f - MatchRoom.FrameTime, 0.8f + MatchRoom.FrameTime);
        Assert.Equal(3, ana.In(() => EngineObject.FindFirst<GameUIBotArrivals>()!.Arrivals));

        MatchClient ben = room.Join("ben");
        room.UntilDelivered(() => Mirrors(ben, ana), "a late joiner sees the bots that arrived");
    }
}
