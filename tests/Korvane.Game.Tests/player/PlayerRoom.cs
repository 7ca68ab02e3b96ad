using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Player;

/// <summary>
/// Players in one match on the loopback room: each client joins its team and spawns, and every client sees every
/// body (the teams must be balanced as the match admits them). Spawn protection is off unless asked for, and the match is playing, so hits count at once.
/// </summary>
public sealed class PlayerRoom : IDisposable
{
    public PlayerRoom(string[] nicks, Team[] teams, bool friendlyFire = false, GameMode mode = GameMode.TDM,
        Action<vx_GameData>? configure = null, string map = MapScenes.GreyboxArena)
    {
        Room = new MatchRoom(data =>
        {
            data.coreSettings.SpawnProtectedTime = 0;
            configure?.Invoke(data);
        }) { Map = map };
        var rules = MatchRoom.Rules(mode);
        rules[PropertiesKeys.RoomFriendlyFire] = friendlyFire;
        Clients = Room.Open(rules, 8, nicks);
        Clients[0].Do(() => Clients[0].Manager.SetGameState(MatchState.Playing, true));
        Room.Until(() => Clients.All(c => c.Manager.GameMatchState == MatchState.Playing), "the match plays");
        for (int i = 0; i < Clients.Length; i++)
            Spawn(Clients[i], teams[i]);
    }

    public MatchRoom Room { get; }

    public MatchClient[] Clients { get; }

    /// <summary>Joins the team and waits until every client has the new body.</summary>
    public void Spawn(MatchClient client, Team team)
    {
        client.Do(() => client.Manager.JoinTeam(team));
        Room.UntilDelivered(() => Clients.All(c => Hub(c, client.Actor) is { } h && Health(c, client.Actor) is { } hp && hp.GetHealth() > 0),
            client.Nick + "'s body is everywhere");
        Assert.Equal(team, Hub(client, client.Actor)!.PlayerTeam);
    }

    /// <summary>The live body of <paramref name="owner"/> as <paramref name="on"/> has it, or none.</summary>
    public static vx_PlayerReferences? Hub(MatchClient on, int owner) => on.In(() =>
        EngineObject.FindAll<vx_PlayerReferences>().FirstOrDefault(h =>
            h.IsAlive() && h.SceneObject.ActiveSelf && h.GetComponent<RelayView>() is { } v && v.OwnerActorNumber == owner
            && h.playerHealthManager is vx_PlayerHealthManager { isDead: false }));

    public static vx_PlayerHealthManager? Health(MatchClient on, int owner) =>
        Hub(on, owner)?.playerHealthManager as vx_PlayerHealthManager;

    /// <summary>A hit by <paramref name="attacker"/>'s player on <paramref name="victim"/>, reported by the attacker's
    /// client as its weapons do.</summary>
    public void Hit(MatchClient attacker, MatchClient victim, int damage, bool headShot = false, int gunId = 0)
    {
        attacker.Do(() =>
        {
            var data = new DamageData { Damage = damage, Cause = DamageCause.Player, IsHeadShot = headShot, OriginPosition = Vector3.One };
            data.SetLocalAsActor();
            data.SetGunID(gunId);
            Health(attacker, victim.Actor)!.DoDamage(data);
        });
    }

    public void Dispose() => Room.Dispose();
}
