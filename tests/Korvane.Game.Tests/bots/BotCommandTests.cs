/*
 * Tests bots shared by several real clients in one room: whose commands a bot obeys, who drives it
 * once the master leaves, and what a later joiner receives. Each test sets up a room, acts on one
 * client through Do or In, waits with Until or UntilDelivered, then compares the copies the
 * clients hold. Copies are matched by view id, or by bot name where the roster spawned them. The
 * brain's networkMessagesCounts serves as the receipt: an accepted command raises the count for
 * its type, a refused one leaves it alone.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Bots;

/// <summary>The brain's command call between real clients in one room on loopback UDP.</summary>
public class BotCommandTests
{
    private const string BotTemplate = "CommandBot";

    /// <summary>
    /// Health reduced to a plain number, so a test can set it and read back what a command did to
    /// it. Damage and suicide throw, so a command that took either path would not go unnoticed.
    /// </summary>
    private sealed class SettableHealth : HealthStandIn
    {
        public int Value = 100;

        public override int GetHealth() => Value;

        /// <summary>
        /// Without replace the amount is added with no upper limit: 100 on top of 40 gives 140, not
        /// 100.
        /// </summary>
        public override void SetHealth(int amount, bool replace) => Value = replace ? amount : Value + amount;

        public override void DoDamage(DamageData damageData) => throw new NotSupportedException();

        public override bool Suicide() => throw new NotSupportedException();
    }

    /// <summary>
    /// Spawning goes by template name, so every client registers the template before the bot is
    /// instantiated.
    /// </summary>
    private static void RegisterBot(MatchClient client) => client.Engine.Templates.Register(BotTemplate, () =>
        new SceneObject(BotTemplate, typeof(RelayView), typeof(SettableHealth), typeof(vx_AIShooterAgent), typeof(vx_AIShooterReferences),
            typeof(vx_AIShooterNetwork)));

    /// <summary>
    /// FindView answers for the client whose In runs it, so one view id yields a different copy per
    /// client, or null while that client has none.
    /// </summary>
    private static vx_AIShooterAgent? Brain(MatchClient client, int viewId) =>
        client.In(() => RelayNetwork.FindView(viewId)?.GetComponent<vx_AIShooterAgent>());

    /// <summary>
    /// A type that was never counted has no entry and reads as 0. The brain must already exist on
    /// the client, so wait for the bot before calling this.
    /// </summary>
    private static int Count(MatchClient client, int viewId, AIRemoteCallType type) => client.In(() =>
        Brain(client, viewId)!.networkMessagesCounts.Find(c => c.CallType == type)?.Count ?? 0);

    /// <summary>
    /// Builds the raw table a brain receives, with the type stored as a byte. Command(CrouchState,
    /// "state", true) gives two entries; without a key only the type is sent and the value is
    /// ignored.
    /// </summary>
    private static PropertyTable Command(AIRemoteCallType type, string? key = null, object? value = null)
    {
        var table = new PropertyTable { ["type"] = (byte)type };
        if (key != null)
            table[key] = value;
        return table;
    }

    /// <summary>
    /// Ben, who is not the master, sends first and must change nothing; then ana sends as master.
    /// Both go through the same call, so the sender is what separates them.
    /// </summary>
    [Fact]
    public void Commands_are_heard_only_from_the_master_and_a_respawn_elsewhere_heals_and_clears_without_moving()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben", "cy");
        MatchClient ana = c[0], ben = c[1], cy = c[2];
        foreach (MatchClient client in c)
            RegisterBot(client);
        var start = new Vector3(3f, 0f, 2f);
        int viewId = ana.In(() => RelayNetwork.InstantiateForRoom(BotTemplate, start, Quaternion.Identity, 0, ["Kestrel", Team.Team1])!
            .GetComponent<RelayView>()!.ViewId);
        room.Until(() => Brain(ben, viewId) != null && Brain(cy, viewId) != null, "every client has the bot");
        // The roster starts the bots it spawns; the other clients start theirs as they arrive.
        ana.Do(() => Brain(ana, viewId)!.Init());
        Assert.Equal((true, false, false), (Brain(ana, viewId)!.isMaster, Brain(ben, viewId)!.isMaster, Brain(cy, viewId)!.isMaster));
        // 40 differs from the full 100, so a respawn that healed the bot would show.
        foreach (MatchClient client in c)
            client.Do(() => ((SettableHealth)Brain(client, viewId)!.AIHealth!).Value = 40);

        using LogCapture log = Log.Capture();
        string refused = $"{vx_AIShooterAgent.RPC_NAME} from actor {ben.Actor}, who is not the master client, was ignored.";
        ben.Do(() =>
        {
            RelayView view = RelayNetwork.FindView(viewId)!;
            view.Call(vx_AIShooterAgent.RPC_NAME, CallTarget.Others, Command(AIRemoteCallType.CrouchState, "state", true));
            view.Call(vx_AIShooterAgent.RPC_NAME, CallTarget.Others, Command(AIRemoteCallType.Respawn));
            view.Call(vx_AIShooterAgent.RPC_NAME, CallTarget.Others, Command(AIRemoteCallType.SyncTarget, "viewID", -1));
            view.Call(vx_AIShooterAgent.RPC_NAME, CallTarget.Others, Command(AIRemoteCallType.DestroyBot, "instant", true));
        });
        // Four commands, each refused by two receivers, make 8 warnings; the one log collects
        // those of all clients.
        room.UntilDelivered(() => log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == refused) == 8,
            "ana and cy refuse each of ben's four commands");
        foreach (MatchClient client in new[] { ana, cy })
        {
            vx_AIShooterAgent brain = Brain(client, viewId)!;
            // No crouch, health still 40 and an empty count list: refused commands are dropped
            // before they are counted.
            Assert.Equal((false, 40, 0), client.In(() => (brain.IsCrouch, brain.AIHealth!.GetHealth(), brain.networkMessagesCounts.Count)));
        }

        // The master's commands: malformed ones are dropped, the rest are applied and counted.
        ana.Do(() =>
        {
            RelayView view = RelayNetwork.FindView(viewId)!;
            view.Call(vx_AIShooterAgent.RPC_NAME, CallTarget.Others, new PropertyTable { ["type"] = (byte)9 });
            view.Call(vx_AIShooterAgent.RPC_NAME, CallTarget.Others, new PropertyTable { ["state"] = true });
            view.Call(vx_AIShooterAgent.RPC_NAME, CallTarget.Others, Command(AIRemoteCallType.SyncTarget, "viewID", 987654));
            // Sent last, so once the crouch has arrived the three calls before it can be checked
            // too.
            Brain(ana, viewId)!.SendCommand(CallTarget.Others, AIRemoteCallType.CrouchState, "state", true);
        });
        room.UntilDelivered(() => Count(cy, viewId, AIRemoteCallType.CrouchState) == 1 && Count(ben, viewId, AIRemoteCallType.CrouchState) == 1,
            "the master's crouch reaches ben and cy");
        Assert.True(cy.In(() => Brain(cy, viewId)!.IsCrouch));
        // A target with an unknown view id is still a well-formed command: it is counted and only
        // the lookup warns.
        Assert.Equal(1, Count(cy, viewId, AIRemoteCallType.SyncTarget));
        Assert.True(log.Contains(LogLevel.Warning, "Couldn't find the network view: 987654"));
        // Two tables without a usable type, the unknown 9 and the missing entry, each heard by ben
        // and cy, give 4.
        Assert.Equal(4, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("without a known command type", StringComparison.Ordinal)));

        // Gives cy's bot a target, so that the null after the respawn proves it was cleared.
        cy.Do(() => Brain(cy, viewId)!.Target = Brain(cy, viewId)!.AimTarget);
        // The master's stream would bring the bot to its new spawn point; cy stops hearing it, so only the command could move it.
        cy.Do(() => Brain(cy, viewId)!.GetComponent<vx_AIShooterNetwork>()!.Enabled = false);
        Vector3 cyBefore = cy.In(() => Brain(cy, viewId)!.Transform.Position);
        ana.Do(() => Brain(ana, viewId)!.Respawn());
        room.UntilDelivered(() => Count(cy, viewId, AIRemoteCallType.Respawn) == 1 && Count(ben, viewId, AIRemoteCallType.Respawn) == 1,
            "the respawn reaches every client");
        vx_AIShooterAgent cyBrain = Brain(cy, viewId)!;
        // Health went from 40 to 100, the target is gone and the game is not started, yet the
        // position is the one read before the command.
        Assert.Equal((100, null, false, cyBefore), cy.In(() => (cyBrain.AIHealth!.GetHealth(), cyBrain.Target, cyBrain.isGameStarted,
            cyBrain.Transform.Position)));
        Assert.Equal(1, Count(ana, viewId, AIRemoteCallType.Respawn));
        Vector3 spawned = ana.In(() => Brain(ana, viewId)!.Transform.Position);
        Assert.True(Vector3.Distance(spawned, start) > 1f, $"the master kept the bot at {spawned}");
        // The spawn points of the arena's Team1 lie on its south side, the bot started north of the centre.
        Assert.True(spawned.Z < -10f, $"the master moved the bot to {spawned}, not to a spawn point of its team");
    }

    /// <summary>
    /// The roster spawns these bots, so the test finds them by name and never needs their view ids.
    /// </summary>
    [Fact]
    public void A_new_master_drives_the_bots_on_and_a_later_joiner_sees_them_where_the_new_master_has_them()
    {
        using var room = new MatchRoom { MapLoaded = c => EngineObject.DestroyImmediate(EngineObject.FindFirst<GameUIBotArrivals>()!.SceneObject) };
        PropertyTable rules = MatchRoom.Rules(GameMode.TDM);
        rules[PropertiesKeys.RoomWithBots] = true;
        MatchClient[] c = room.Open(rules, 4, "ana", "ben");
        MatchClient ana = c[0], ben = c[1];
        room.UntilDelivered(() => Brains(ben).Length == 4, "ben has the four bots");
        Assert.All(Brains(ana), b => Assert.True(ana.In(() => b.isMaster && b.Agent!.Enabled)));
        // The negated "or" demands both: ben's copies are not master and their Agent is off, so
        // only ana moves the bots.
        Assert.All(Brains(ben), b => Assert.False(ben.In(() => b.isMaster || b.Agent!.Enabled)));

        ana.Client.LeaveRoom();
        room.UntilDelivered(() => ben.Client.IsMasterClient, "ben is the master");
        room.Until(() => Brains(ben).All(b => ben.In(() => b.isMaster && b.Agent!.Enabled)), "ben's brains decide");
        // Once the round runs, ben's brains walk the bots toward the other side.
        Dictionary<string, Vector3> at = Positions(ben);
        // Two of the four bots moving over 2 m is enough. The callback steps the clients itself
        // and skips disposed ones. A bot name absent from the earlier snapshot would throw in the
        // lookup.
        Wait.Until(() => Positions(ben).Count(p => Vector3.Distance(p.Value, at[p.Key]) > 2f) >= 2, "ben's bots move", () =>
        {
            foreach (MatchClient client in room.Clients.Where(x => !x.IsDisposed))
                client.Step(MatchRoom.FrameTime);
        }, 60000, 20000);

        MatchClient dan = room.Join("dan");
        room.UntilDelivered(() => Brains(dan).Length == 4, "dan has the four bots");
        Assert.All(Brains(dan), b => Assert.False(dan.In(() => b.isMaster)));
        // Ben's positions are read afresh for each bot, and the 1.5 m allowance covers bots that
        // walk on while their positions travel.
        room.UntilDelivered(() => Positions(dan).All(p => Vector3.Distance(p.Value, Positions(ben)[p.Key]) < 1.5f),
            "dan sees each bot where ben has it");
        // The wait above only looks at the bots dan has; comparing sorted names also catches one
        // he lacks.
        Assert.Equal(Positions(ben).Keys.Order(StringComparer.Ordinal), Positions(dan).Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Uses two bots: the first is really destroyed, the second only has the destroy call sent to
    /// the others and must survive on every client.
    /// </summary>
    [Fact]
    public void An_instant_destroy_buffered_for_late_joiners_destroys_only_on_the_master_even_across_a_master_switch()
    {
        using var bots = new BotRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchRoom room = bots.Room;
        MatchClient ana = bots.Clients[0], ben = bots.Clients[1];
        int kept = ana.In(() => RelayNetwork.InstantiateForRoom(BotTemplates.BotTeam1, new Vector3(-4f, 0f, 6f), Quaternion.Identity, 0,
            BotProfiles.Append(["Keeper", Team.Team1]))!.GetComponent<RelayView>()!.ViewId);
        // A view that is found but no longer alive counts as gone.
        bool Has(MatchClient client, int viewId) => client.In(() => RelayNetwork.FindView(viewId) is { } v && v.IsAlive());
        room.UntilDelivered(() => Has(ben, kept), "ben has the second bot");

        // The master removes the first bot through its health, as the roster does: the master's own copy of the
        // buffered call destroys it for everyone, and a later joiner gets neither the bot nor the call.
        ana.Do(() => bots.Health(ana)!.DestroyEntity());
        room.UntilDelivered(() => !Has(ana, bots.ViewId) && !Has(ben, bots.ViewId), "the first bot is gone everywhere");
        using LogCapture log = Log.Capture();
        MatchClient cy = room.Join("cy");
        room.UntilDelivered(() => Has(cy, kept), "cy has the second bot");
        // Leaves time for a kept call to reach cy late; the log was opened before she joined, so a
        // complaint about the old view would be caught.
        room.Run(0.5f);
        Assert.False(Has(cy, bots.ViewId));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains($"view {bots.ViewId}", StringComparison.Ordinal));

        // The same call kept for late joiners while its bot still exists (the master's own copy not run): no client
        // but the master destroys, neither one present nor one arriving.
        ana.Do(() => RelayNetwork.FindView(kept)!.Call(vx_AIShooterAgent.RPC_NAME, CallTarget.OthersBuffered,
            Command(AIRemoteCallType.DestroyBot, "instant", true)));
        // The count shows the call was accepted, so the bot's survival below is not due to the
        // call going missing.
        room.UntilDelivered(() => Count(ben, kept, AIRemoteCallType.DestroyBot) == 1 && Count(cy, kept, AIRemoteCallType.DestroyBot) == 1,
            "ben and cy hear the call");
        MatchClient dan = room.Join("dan");
        room.UntilDelivered(() => Has(dan, kept) && Count(dan, kept, AIRemoteCallType.DestroyBot) == 1, "dan has the bot and the kept call");
        room.Run(0.5f);
        Assert.All(new[] { ana, ben, cy, dan }, c => Assert.True(Has(c, kept), $"{c.Nick} lost the bot"));

        // The master leaves and ben takes over: the old master's kept call no longer comes from the master, so a
        // joiner after the switch keeps the bot too, and so does the new master.
        ana.Client.LeaveRoom();
        // Waits for cy as well, so that ben is master in another client's eyes before eve joins.
        room.UntilDelivered(() => ben.Client.IsMasterClient && cy.Client.CurrentRoom!.MasterActorNumber == ben.Actor, "ben is the master");
        MatchClient eve = room.Join("eve");
        room.UntilDelivered(() => Has(eve, kept), "eve has the bot");
        room.Run(0.5f);
        Assert.All(new[] { ben, cy, dan, eve }, c => Assert.True(Has(c, kept), $"{c.Nick} lost the bot after the master switch"));
    }

    /// <summary>
    /// The array is filled inside In, while the search still runs for that client.
    /// </summary>
    private static vx_AIShooterAgent[] Brains(MatchClient client) => client.In(() => EngineObject.FindAll<vx_AIShooterAgent>().ToArray());

    /// <summary>
    /// Keyed by bot name, which has to be unique on the client, since a duplicate would throw.
    /// </summary>
    private static Dictionary<string, Vector3> Positions(MatchClient client) =>
        client.In(() => EngineObject.FindAll<vx_AIShooterAgent>().ToDictionary(b => b.AIName, b => b.Transform.Position));
}
