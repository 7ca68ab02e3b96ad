using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Player;

/// <summary>A soldier's fall on real clients on loopback UDP: the client whose camera sees the spot gets the ragdoll;
/// one whose camera looks elsewhere from afar hides the body instead of simulating its joints, and the body is worn
/// again, shown, by a later soldier.</summary>
public class FallSightTests
{
    /// <summary>Leaves <paramref name="c"/> one camera to the screen, at <paramref name="from"/> looking towards
    /// <paramref name="towards"/>.</summary>
    private static void Watch(MatchClient c, Vector3 from, Vector3 towards) => c.Do(() =>
    {
        foreach (Camera camera in Camera.AllCameras.ToList())
        {
            if (camera.TargetTexture is null)
                camera.Enabled = false;
        }
        var watcher = new SceneObject("Watcher");
        watcher.Transform.Position = from;
        watcher.Transform.LookAt(towards);
        watcher.AddComponent<Camera>();
    });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_player_falls_as_a_ragdoll_only_where_a_camera_sees_it_and_is_hidden_elsewhere(bool seenNear)
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team2], configure: data => data.coreSettings.PlayerRespawnTime = 1f);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        Vector3 at = ben.In(() => PlayerRoom.Hub(ben, ana.Actor)!.Transform.Position) + Vector3.UnitY;
        // Ben watches from 20 m with ana in his view, or from 5 m looking away (a turn of the head would show her);
        // cid from 40 m looking away.
        Watch(ben, seenNear ? at + new Vector3(0f, 0f, 5f) : at + new Vector3(0f, 5f, -20f), seenNear ? at + new Vector3(0f, 0f, 50f) : at);
        Watch(cid, at + new Vector3(0f, 5f, -40f), at + new Vector3(0f, 5f, -80f));
        var bodies = p.Clients.ToDictionary(c => c, c => c.In(() => (vx_PlayerRagdoll)PlayerRoom.Hub(c, ana.Actor)!.playerRagdoll!));

        p.Hit(ben, ana, 200);
        p.Room.UntilDelivered(() => bodies.All(b => b.Key.In(() => b.Value.IsRagdolled)), "ana falls on every client");
        p.Room.Run(0.3f);
        ben.Do(() =>
        {
            vx_PlayerRagdoll body = bodies[ben];
            Assert.False(body.Unseen);
            Assert.True(body.SceneObject.ActiveInHierarchy);
            Assert.All(body.rigidBodys, b => Assert.False(b.IsKinematic));
        });
        cid.Do(() =>
        {
            vx_PlayerRagdoll body = bodies[cid];
            Assert.True(body.Unseen);
            Assert.False(body.SceneObject.ActiveInHierarchy);
            Assert.All(body.rigidBodys, b => Assert.True(b.IsKinematic, b.Name + " is simulated where nobody sees it"));
        });
        // Her own client follows her own fall.
        Assert.False(ana.In(() => bodies[ana].Unseen));

        // Every body cid had of her was hidden at its fall; she dies until she comes back in one of them there (a
        // respawn may come before the put-away and find none).
        bool Reworn() => cid.In(() => PlayerRoom.Hub(cid, ana.Actor) is { } h && h.PlayerAnimator!.GetComponent<PooledSoldier>()!.Reuses >= 1);
        for (int again = 0; again < 8 && !Reworn(); again++)
        {
            p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Health(c, ana.Actor) is not null), "ana is back on every client");
            p.Room.Run(1.5f);
            if (!Reworn())
                p.Hit(ben, ana, 200);
        }
        p.Room.UntilDelivered(Reworn, "ana comes back in a body worn before on cid's client");
        cid.Do(() => Assert.True(PlayerRoom.Hub(cid, ana.Actor)!.PlayerAnimator!.SceneObject.ActiveInHierarchy, "a body hidden at its fall shows on its next wearer"));
    }

    [Fact]
    public void A_bot_falls_as_a_ragdoll_on_the_client_that_sees_it_and_on_its_master_and_is_hidden_on_one_that_does_not()
    {
        using var room = new MatchRoom();
        PropertyTable rules = MatchRoom.Rules(GameMode.FFA);
        rules[PropertiesKeys.RoomWithBots] = true;
        MatchClient ana = room.Open(rules, 3, "ana")[0];
        room.Until(() => ana.In(() => EngineObject.FindAll<vx_AIShooter>().Count) == 3, "the master fills the room with bots");
        MatchClient ben = room.Join("ben"), cid = room.Join("cid");
        MatchClient[] all = [ana, ben, cid];
        string name = ana.In(() => vx_AIMananger.Instance!.BotsStatistics[0].Name);
        vx_AIShooter? Bot(MatchClient c) => c.In(() => EngineObject.FindAll<vx_AIShooter>().FirstOrDefault(b => b.AIName == name && !b.IsDeath));
        room.UntilDelivered(() => all.All(c => Bot(c) is not null), "every client has the bot");
        int view = ana.In(() => Bot(ana)!.GetComponent<RelayView>()!.ViewId);
        // The master's camera is turned away too, yet it drives the bot.
        Vector3 at = ana.In(() => Bot(ana)!.Transform.Position) + Vector3.UnitY;
        Watch(ana, at + new Vector3(0f, 5f, -40f), at + new Vector3(0f, 5f, -80f));
        Watch(ben, at + new Vector3(0f, 3f, -15f), at);
        Watch(cid, at + new Vector3(0f, 5f, -40f), at + new Vector3(0f, 5f, -80f));

        ana.Do(() => Bot(ana)!.GetComponent<vx_AIShooterHealth>()!.DoDamage(new DamageData { Damage = 150, Cause = DamageCause.Map }));
        vx_AIAnimation? Body(MatchClient c) => c.In(() => RelayNetwork.FindView(view)?.GetComponent<vx_AIShooterReferences>()?.aiAnimation as vx_AIAnimation);
        room.UntilDelivered(() => all.All(c => Body(c) is { IsRagdolled: true }), "the bot falls on every client");
        foreach ((MatchClient c, bool shown) in new[] { (ana, true), (ben, true), (cid, false) })
        {
            c.Do(() =>
            {
                vx_AIAnimation body = Body(c)!;
                Assert.Equal(!shown, body.Unseen);
                Assert.Equal(shown, body.SceneObject.ActiveInHierarchy);
                Assert.All(body.rigidbodies, r => Assert.Equal(!shown, r.IsKinematic));
            });
        }
    }
}
