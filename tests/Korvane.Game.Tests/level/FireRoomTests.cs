using System.Numerics;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Testing;

namespace Korvane.Game.Tests.Level;

/// <summary>The fire a player's weapon leaves burning, on every client of a room on loopback: each client makes its
/// own copy of the area, as a thrown projectile does where it lands.</summary>
public class FireRoomTests
{
    private const int Burn = 10;
    private static readonly Vector3 Patch = ArenaCourse.OpenGround;

    /// <summary>Clear ground out of the fire, a spot for each player so no two bodies meet.</summary>
    private static Vector3 Aside(int spot) => ArenaCourse.OpenGround + new Vector3(3f * spot, 0f, -6f);

    /// <summary>On every client, the area the thrower's shot leaves at <see cref="Patch"/>: the thrower's copy deals,
    /// the others stand for it.</summary>
    private static void Ignite(PlayerRoom p, MatchClient thrower, int gunId)
    {
        int view = PlayerRoom.Hub(thrower, thrower.Actor)!.ViewID;
        foreach (MatchClient client in p.Clients)
        {
            client.Do(() =>
            {
                var area = new SceneObject("Fire");
                area.Transform.Position = Patch;
                var box = area.AddComponent<BoxCollider>();
                box.Size = new Vector3(3f, 2f, 3f);
                box.Center = new Vector3(0f, 1f, 0f);
                box.IsTrigger = true;
                var fire = area.AddComponent<vx_DamageArea>();
                fire.m_Type = vx_DamageArea.AreaType.Repeting;
                fire.isPlayerCaused = true;
                var shot = new BulletData
                {
                    Damage = Burn,
                    WeaponID = gunId,
                    ActorViewID = view,
                    VEKTActor = vx_GameManager.Instance!.GetVEKTActor(view),
                };
                fire.SetInfo(shot, client != thrower);
            });
        }
    }

    /// <summary>Puts the client's own player at <paramref name="feet"/>.</summary>
    private static void Place(MatchClient who, Vector3 feet) => who.Do(() =>
    {
        PlayerRoom.Hub(who, who.Actor)!.Transform.Position = feet + new Vector3(0f, 0.05f, 0f);
        Physics.SyncTransforms();
    });

    /// <summary>Puts the client's own player at <paramref name="feet"/> and waits until the others see him there.</summary>
    private static void Walk(PlayerRoom p, MatchClient who, Vector3 feet)
    {
        Place(who, feet);
        p.Room.UntilDelivered(() => p.Clients.All(c => PlayerRoom.Hub(c, who.Actor) is { } h
            && c.In(() => Vector3.Distance(h.Transform.Position, feet)) < 0.3f), who.Nick + " is there everywhere");
    }

    private static int Health(MatchClient on, MatchClient of) => PlayerRoom.Health(on, of.Actor)?.GetHealth() ?? 0;

    [Fact]
    public void A_players_fire_burns_an_enemy_each_second_on_every_client_once_and_the_kill_is_the_throwers()
    {
        using var p = new PlayerRoom(["ana", "ben", "cid"], [Team.Team1, Team.Team2, Team.Team1]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1], cid = p.Clients[2];
        Ignite(p, ana, gunId: 1);

        Walk(p, ben, Patch);
        p.Room.Run(2.5f);
        Walk(p, ben, Aside(0));
        p.Room.UntilDelivered(() => p.Clients.Select(c => Health(c, ben)).Distinct().Count() == 1, "every client agrees on ben's health");
        p.Room.Run(1.5f);
        // One burn a second while the thrower's copy sees him inside, which it does a little after he left.
        int burnt = 100 - Health(ben, ben);
        Assert.InRange(burnt, 2 * Burn, 4 * Burn);
        Assert.Equal(0, burnt % Burn);
        Assert.All(p.Clients, c => Assert.Equal(100 - burnt, Health(c, ben)));
        Assert.Equal(0, PlayerRoom.Health(ben, ben.Actor)!.RefusedCalls);

        // Ana's team mate walks through without harm: no friendly fire here.
        Walk(p, cid, Patch);
        p.Room.Run(2f);
        Assert.All(p.Clients, c => Assert.Equal(100, Health(c, cid)));
        Walk(p, cid, Aside(1));

        // The thrower in her own fire is burnt by her own client, once a second and once only.
        Place(ana, Patch);
        p.Room.Run(2.5f);
        Place(ana, Aside(-1));
        p.Room.UntilDelivered(() => p.Clients.All(c => Health(c, ana) == Health(ana, ana)), "every client agrees on ana's health");
        p.Room.Run(1.5f);
        Assert.Equal(100 - 3 * Burn, Health(ana, ana));

        int kills = ana.In(() => ana.Client.LocalPlayer.GetKills());
        Walk(p, ben, Patch);
        p.Room.UntilDelivered(() => ben.In(() => ben.Client.LocalPlayer.GetDeaths()) == 1, "the fire kills ben");
        p.Room.UntilDelivered(() => p.Clients.All(c => c.In(() => c.Client.CurrentRoom!.GetPlayer(ana.Actor).GetKills()) == kills + 1),
            "ana's kill reaches everyone");
    }
}
