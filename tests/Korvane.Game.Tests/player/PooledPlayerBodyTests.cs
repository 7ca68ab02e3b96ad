using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Player;

/// <summary>A player's body worn again after a death, on real clients on loopback UDP: the respawned player's copy on
/// every client, his own included, is a body that fell before, standing and dressed as him, and a late joiner sees him
/// in his own character.</summary>
public class PooledPlayerBodyTests
{
    private static string Look(CharacterSelection s) => $"{s.Gender}/{s.BodyId}/{s.Head}/{s.Body}/{s.Legs}/{s.Equipment}";

    private static PooledSoldier? Body(vx_PlayerReferences hub) => hub.PlayerAnimator?.GetComponent<PooledSoldier>();

    [Fact]
    public void A_respawned_player_wears_a_body_that_fell_before_on_every_client_and_a_late_joiner_sees_him_dressed_as_himself()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2], configure: data => data.coreSettings.PlayerRespawnTime = 1f);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];

        string key = SoldierBodyPool.Key(SoldierBodyPool.Players, Color.FromHex("#3A7BF2"));
        void Die(string what)
        {
            vx_PlayerReferences[] before = [.. p.Clients.Select(c => PlayerRoom.Hub(c, ana.Actor)!)];
            p.Hit(ben, ana, 200);
            p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Hub(c, ana.Actor) is { } h && !before.Contains(h)), "ana is back on every client " + what);
        }

        // A respawn that comes after the put-away takes the body straight back: she dies until every client keeps one
        // in the pool, so the next respawn finds one wherever it lands.
        Die("after her first death");
        for (int again = 0; again < 8 && !p.Clients.All(c => c.In(() => SoldierBodyPool.Count(key)) >= 1); again++)
        {
            p.Room.Run(1.5f);
            if (!p.Clients.All(c => c.In(() => SoldierBodyPool.Count(key)) >= 1))
                Die("after another death");
        }
        Assert.All(p.Clients, c => Assert.True(c.In(() => SoldierBodyPool.Count(key)) >= 1, c.Nick + " keeps a fallen body"));
        Die("after the last death");
        p.Room.UntilDelivered(() => p.Clients.All(c => c.In(() => PlayerRoom.Hub(c, ana.Actor) is { } h && Body(h)?.Reuses >= 1)),
            "ana's second respawn wears a body put away after a fall, on every client");

        MatchClient cid = p.Room.Join("cid");
        p.Room.UntilDelivered(() => PlayerRoom.Hub(cid, ana.Actor) is not null, "cid has ana's body");
        foreach (MatchClient c in new[] { ana, ben, cid })
        {
            c.Do(() =>
            {
                vx_PlayerReferences hub = PlayerRoom.Hub(c, ana.Actor)!;
                CharacterSelection expected = CharacterGameplay.Normalize(
                    CharacterGameplay.PlayerSelection(hub.GetComponent<RelayView>()!.InstantiationData, "ana")!, SoldierBody.Catalogue);
                Assert.Equal(Look(expected), Look(CharacterGameplayRig.Of(hub.PlayerAnimator)!.Selection!));
                var ragdoll = (vx_PlayerRagdoll)hub.playerRagdoll!;
                Assert.False(ragdoll.IsRagdolled);
                Assert.All(ragdoll.rigidBodys, b => Assert.True(b.IsKinematic, b.Name + " is not following its bone"));
                Assert.Same(hub.playerHealthManager, ((vx_HitBoxManager)hub.hitBoxManager!).healthManager);
                Assert.Same(hub, hub.PlayerAnimator!.GetComponentInParent<vx_PlayerReferences>());
                // Shown to the others; his own client keeps his body out of his sight, as a new one.
                Assert.Equal(c != ana, hub.PlayerAnimator.SceneObject.ActiveInHierarchy);
                // Bodies lying or put away are nobody's: no living player's body is in the pool.
                Assert.False(Body(hub)!.IsFallen);
            });
        }

        // A head shot through the worn body's hit box on ben's screen deals double to ana, as on a new body.
        ben.Do(() =>
        {
            var shot = new DamageData { Damage = 40, Cause = DamageCause.Player, OriginPosition = new System.Numerics.Vector3(0f, 1.6f, 10f) };
            shot.SetLocalAsActor();
            shot.SetGunID(0);
            PlayerRoom.Hub(ben, ana.Actor)!.GetBodyHitbox(HumanBone.Head)!.ReceiveDamage(shot);
        });
        p.Room.UntilDelivered(() => new[] { ana, ben, cid }.All(c => PlayerRoom.Health(c, ana.Actor)?.GetHealth() == 20), "the head shot deals double everywhere");
    }
}
