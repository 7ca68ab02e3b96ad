using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Game.Tests.Bots;

/// <summary>Players in a playing team match on loopback with one bot of the game's template that the master made as
/// a room object, present on every client.</summary>
internal sealed class BotRoom : IDisposable
{
    public BotRoom(string[] nicks, Team[] teams, Team botTeam = Team.Team2, Action<vx_GameData>? configure = null)
    {
        Players = new PlayerRoom(nicks, teams, configure: configure);
        MatchClient master = Players.Clients[0];
        BotName = master.In(() => BotProfiles.ChooseName([]));
        string template = botTeam == Team.Team2 ? BotTemplates.BotTeam2 : BotTemplates.BotTeam1;
        ViewId = master.In(() => RelayNetwork.InstantiateForRoom(template, new Vector3(0f, 0f, 6f), Quaternion.Identity, 0,
            BotProfiles.Append([BotName, botTeam]))!.GetComponent<RelayView>()!.ViewId);
        Room.UntilDelivered(() => Players.Clients.All(c => Health(c) is not null), "every client has the bot");
    }

    public PlayerRoom Players { get; }

    public MatchRoom Room => Players.Room;

    public MatchClient[] Clients => Players.Clients;

    public string BotName { get; }

    public int ViewId { get; }

    public vx_AIShooterHealth? Health(MatchClient on) =>
        on.In(() => RelayNetwork.FindView(ViewId)?.GetComponent<vx_AIShooterHealth>());

    public int HealthOn(MatchClient on) => on.In(() => Health(on)!.GetHealth());

    /// <summary>A hit by <paramref name="attacker"/>'s player on the bot, reported from the attacker's client as its
    /// bullets do.</summary>
    public void Hit(MatchClient attacker, int damage, int gunId = 0)
    {
        attacker.Do(() =>
        {
            var data = new DamageData { Damage = damage, Cause = DamageCause.Player, OriginPosition = Vector3.One, HitPoint = new Vector3(0f, 1f, 6f) };
            data.SetLocalAsActor();
            data.SetGunID(gunId);
            Health(attacker)!.DoDamage(data);
        });
    }

    /// <summary>The kills every client reads for the player of <paramref name="who"/>.</summary>
    public int[] KillsOf(MatchClient who) =>
        [.. Clients.Where(c => !c.IsDisposed && c.Client.InRoom).Select(c => c.Client.CurrentRoom!.GetPlayer(who.Actor).GetKills())];

    public void Dispose() => Players.Dispose();
}
