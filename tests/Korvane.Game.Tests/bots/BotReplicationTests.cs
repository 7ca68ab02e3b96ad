/*
 * Follows a bot through its networked life: the master creates it as a room object, other clients
 * copy its name, side and pose, and a new master takes it over when the first one leaves. The long
 * test runs three clients in one room, and its stages build on each other, so their order matters.
 * State is read and changed inside a client's In or Do, and Until waits for the network to
 * deliver. The second test needs no network and checks the aim target a bot offers to others.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Bots;

/// <summary>A bot made by the master as a room object, on real clients in one room on loopback UDP.</summary>
public class BotReplicationTests
{
    private const string BotTemplate = "TestBot";

    /// <summary>
    /// Objects are created over the network by template name, so every client must register it
    /// before the master makes the bot.
    /// </summary>
    private static void RegisterBot(MatchClient client) => client.Engine.Templates.Register(BotTemplate, () =>
        new SceneObject(BotTemplate, typeof(RelayView), typeof(vx_AIShooterAgent), typeof(vx_AIShooterReferences), typeof(vx_AIShooterNetwork)));

    /// <summary>
    /// Returns null while the client has no such view, which lets the waits cover both the arrival
    /// and the removal of the bot.
    /// </summary>
    private static vx_AIShooterNetwork? Bot(MatchClient client, int viewId) =>
        client.In(() => RelayNetwork.FindView(viewId)?.GetComponent<vx_AIShooterNetwork>());

    /// <summary>
    /// Name and team are checked in each place that holds them, as the spawn data has to reach them
    /// all. The position may be off by 1 cm.
    /// </summary>
    private static bool Sees(MatchClient client, int viewId, string name, Team team, Vector3 at) => client.In(() =>
        Bot(client, viewId) is { } bot && bot.SceneObject.Name == name && bot.AIName == name && bot.AITeam == team
        && bot.References!.PlayerName == name && Vector3.Distance(bot.Transform.Position, at) < 0.01f);

    [Fact]
    public void A_bot_made_by_the_master_is_named_and_placed_alike_everywhere_and_survives_a_master_switch()
    {
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(MatchRoom.Rules(), 4, "ana", "ben", "cy");
        foreach (MatchClient client in c)
            RegisterBot(client);
        var announced = new List<(string, bool)>();
        c[2].Do(() => vx_EventHandler.onRemoteActorChange += d =>
        {
            // Real players are announced through the same event, so they are filtered out. Both
            // alive flags must be set for an entry to read as alive.
            if (d.VEKTActor is { isRealPlayer: false } actor)
                announced.Add((d.PlayerName, actor.isAlive && d.IsAlive));
        });

        string name = c[0].In(() => BotProfiles.ChooseName([]));
        Assert.NotEmpty(name);
        var start = new Vector3(4f, 0f, -3f);
        int viewId = c[0].In(() =>
        {
            SceneObject bot = RelayNetwork.InstantiateForRoom(BotTemplate, start, Quaternion.Identity, 0, BotProfiles.Append([name, Team.Team2]))!;
            return bot.GetComponent<RelayView>()!.ViewId;
        });
        room.Until(() => Sees(c[1], viewId, name, Team.Team2, start) && Sees(c[2], viewId, name, Team.Team2, start),
            "ben and cy see the bot where the master made it");
        Assert.Equal([(name, true)], announced);
        Assert.True(c[1].In(() => BotProfiles.Read(RelayNetwork.FindView(viewId)!.InstantiationData)));

        // The master walks the bot and turns it: the first samples place the others' copies exactly, later ones only
        // pull them toward the master's pose.
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f);
        var look = new Vector3(0f, 1.5f, 20f);
        Vector3 at = start;
        // Until the copy has counted SnapPackages samples it is placed exactly, so each move of 1
        // m must arrive within 1 cm. The limit of 10 steps ends the loop should the count stop
        // rising.
        for (int step = 1; c[1].In(() => Bot(c[1], viewId)!.receivePackages) < vx_AIShooterNetwork.SnapPackages; step++)
        {
            Assert.True(step <= 10, "the samples never reached the snap count");
            at = start + new Vector3(step, 0f, 0f);
            // The lambdas get this step's own copy, as "at" lives outside the loop and changes.
            Vector3 next = at;
            c[0].Do(() => Bot(c[0], viewId)!.Transform.Position = next);
            room.Until(() => Sees(c[1], viewId, name, Team.Team2, next), "ben follows the master's bot");
        }
        var goal = at + new Vector3(0f, 0f, 10f);
        c[0].Do(() =>
        {
            var bot = Bot(c[0], viewId)!;
            bot.Transform.Position = goal;
            bot.Transform.Rotation = turned;
            bot.References!.Shooter!.LookAtPosition = look;
        });
        // Waits for the first sign of movement, so that the next check catches the copy on its
        // way. A snap would put it on the goal, 10 m off, at once; easing leaves it more than 1 m
        // short.
        room.Until(() => Sees(c[1], viewId, name, Team.Team2, goal) || c[1].In(() => Bot(c[1], viewId)!.Transform.Position) != at,
            "ben starts moving the bot");
        Vector3 pulled = c[1].In(() => Bot(c[1], viewId)!.Transform.Position);
        Assert.True(Vector3.Distance(pulled, goal) > 1f, $"the sixth sample placed the bot at {pulled} instead of easing it");
        room.Until(() => Sees(c[1], viewId, name, Team.Team2, goal) && Sees(c[2], viewId, name, Team.Team2, goal),
            "ben and cy ease onto the master's bot");
        // A dot product above 0.9999 allows a difference of about 1.6 degrees, as easing
        // approaches the pose without a set moment of arrival.
        room.Until(() => c[2].In(() => Quaternion.Dot(Bot(c[2], viewId)!.Transform.Rotation, turned)) > 0.9999f
            && c[2].In(() => Vector3.Distance(Bot(c[2], viewId)!.References!.Shooter!.LookAtPosition, look)) < 0.01f,
            "cy turns the bot and its look with the master");
        // The counter stops at SnapPackages although more samples have come in since, so it marks
        // the end of snapping and is no total.
        Assert.Equal(vx_AIShooterNetwork.SnapPackages, c[2].In(() => Bot(c[2], viewId)!.receivePackages));
        Assert.Equal(0, c[2].In(() => Bot(c[2], viewId)!.RefusedSamples));

        // The master leaves: the bot stays a room object, the new master drives it and the last client follows.
        c[0].Client.LeaveRoom();
        room.Until(() => c[1].Client.IsMasterClient, "ben is the master");
        // Ownership of a room object passes to the new master. That is what lets ben's change of
        // position below go out to cy.
        Assert.True(c[1].In(() => RelayNetwork.FindView(viewId)!.IsMine));
        var later = new Vector3(-6f, 0f, 7f);
        c[1].Do(() => Bot(c[1], viewId)!.Transform.Position = later);
        room.Until(() => Sees(c[2], viewId, name, Team.Team2, later), "cy follows the bot the new master drives");
        // The new master's own copy must stay exactly where it was put; leftover easing toward the
        // old master's samples would pull it away.
        Assert.Equal(later, c[1].In(() => Bot(c[1], viewId)!.Transform.Position));

        c[1].Do(() => vx_RelayNetwork.Destroy(RelayNetwork.FindView(viewId)!.SceneObject));
        room.Until(() => Bot(c[2], viewId) is null, "the removed bot is gone for cy");
        // Removing the bot announces it a second time, now as not alive. The list also shows that
        // the change of master announced nothing.
        Assert.Equal([(name, true), (name, false)], announced);
    }

    [Fact]
    public void A_bot_s_aim_target_takes_its_hub_s_name_and_side_and_dies_with_it()
    {
        using var game = new HeadlessEngine(withContent: false, registerAssets: false);
        game.Do(() =>
        {
            var body = new SceneObject("Body", typeof(vx_AIShooterAgent), typeof(vx_AIShooterReferences));
            var hub = body.GetComponent<vx_AIShooterReferences>()!;
            hub.Shooter!.AIName = "Hawk";
            hub.Shooter.AITeam = Team.Team1;
            vx_AIPlayerTarget target = hub.BotAimTarget;
            // The aim target is made once and handed out again, so those who hold it see the same
            // death state.
            Assert.Same(target, hub.BotAimTarget);
            Assert.Equal(("Hawk", Team.Team1, false), (target.Name, target.GetTeam(), target.IsDeath()));
            // Raising the hub's onDie is enough to mark the target dead; no damage or health
            // component is involved.
            hub.onDie?.Invoke();
            Assert.True(target.IsDeath());

            // Without a hub on its object the target falls back to the object's name, no team and
            // no view.
            var loose = new SceneObject("Crate").AddComponent<vx_AIPlayerTarget>();
            Assert.Equal(("Crate", Team.None), (loose.Name, loose.GetTeam()));
            Assert.Null(loose.GetNetView());
            Assert.False(hub.IsRealPlayer);
        });
    }
}
