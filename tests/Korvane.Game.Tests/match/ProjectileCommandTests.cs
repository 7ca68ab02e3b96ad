using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

public class ProjectileCommandTests
{
    [Fact]
    public void Projectile_commands_reach_the_named_projectile_and_unknown_names_or_commands_only_warn()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        RecordingProjectile grenade = c[1].In(() =>
        {
            var p = new SceneObject("Grenade [k1]").AddComponent<RecordingProjectile>();
            vx_ItemManagerBase.Instance!.RegisterGeneric("Grenade [k1]", p.SceneObject);
            return p;
        });

        Send(c[0], new PropertyTable { ["c"] = (byte)0, [0] = "Grenade [k1]", [1] = new Vector3(1, 2, 3), [2] = Quaternion.Identity });
        Send(c[0], new PropertyTable { ["c"] = (byte)2, [0] = "Grenade [k1]", [1] = "stick", [2] = new object?[] { 4 } });
        Send(c[0], new PropertyTable { ["c"] = (byte)2, [0] = "Mine [zz]", [1] = "arm", [2] = Array.Empty<object?>() });
        Send(c[0], new PropertyTable { ["c"] = (byte)7, [0] = "Grenade [k1]" });
        Send(c[0], new PropertyTable { ["c"] = (byte)1, [0] = "Grenade [k1]" });
        room.Until(() => !grenade.IsAlive(), "the projectile is destroyed");

        Assert.Equal(new[] { "detonate 1 2 3 remote", "stick 4" }, grenade.Calls);
        Assert.True(log.Contains(LogLevel.Warning, "The network item Mine [zz] couldn't be found"));
        Assert.True(log.Contains(LogLevel.Warning, "Undefined item event 7"));
        Send(c[0], new PropertyTable { ["c"] = (byte)1, [0] = "Grenade [k1]" });
        room.Until(() => log.Contains(LogLevel.Warning, "The item was null, maybe it was destroyed before the network command reach this client."),
            "a command for the gone projectile warns");
        Assert.Null(c[1].In(() => ((vx_ItemManager)vx_ItemManagerBase.Instance!).TryGetGenericItem("Grenade [k1]")));
    }

    private static void Send(MatchClient from, PropertyTable data) =>
        Assert.True(from.Client.RaiseEvent(PropertiesKeys.EventItemSync, data, new EventOptions { Receivers = EventReceivers.All }, RelayDelivery.Reliable));

    private sealed class RecordingProjectile : vx_ProjectileBase
    {
        public readonly List<string> Calls = new();

        public override void Detonate(Vector3 position, Quaternion rotation, BulletData? bulletData, bool callFromLocal) =>
            Calls.Add(FormattableString.Invariant($"detonate {position.X} {position.Y} {position.Z} {(callFromLocal ? "local" : "remote")}"));

        public override void OnReceiveCustomCommand(string commandId, object?[] parameters) =>
            Calls.Add(commandId + " " + string.Join(",", parameters));
    }
}
