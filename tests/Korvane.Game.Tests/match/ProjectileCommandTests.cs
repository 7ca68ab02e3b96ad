/*
 * Checks how network commands for thrown items find their projectile and which senders it obeys.
 * Send raises the item event straight from a client to everyone, with the command byte under "c",
 * the item's name under 0 and any arguments under 1 and 2. A RecordingProjectile, registered under
 * that name on one client, keeps the calls it gets as text. Refused or unknown commands show up
 * only in the captured log, so the tests read both.
 */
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
        // Ana threw it.
        RecordingProjectile grenade = c[1].In(() =>
        {
            var p = new SceneObject("Grenade [k1]").AddComponent<RecordingProjectile>();
            p.OwnerActorNumber = c[0].Actor;
            // The name is the key by which commands find the object, so it must equal the text
            // sent under 0. Only ben's client registers it here.
            vx_ItemManagerBase.Instance!.RegisterGeneric("Grenade [k1]", p.SceneObject);
            return p;
        });

        Send(c[0], new PropertyTable { ["c"] = (byte)0, [0] = "Grenade [k1]", [1] = new Vector3(1, 2, 3), [2] = Quaternion.Identity });
        Send(c[0], new PropertyTable { ["c"] = (byte)2, [0] = "Grenade [k1]", [1] = "stick", [2] = new object?[] { 4 } });
        Send(c[0], new PropertyTable { ["c"] = (byte)2, [0] = "Mine [zz]", [1] = "arm", [2] = Array.Empty<object?>() });
        // Command 7 has no handler, although the name is known, so it must end in a warning and
        // leave the projectile alone.
        Send(c[0], new PropertyTable { ["c"] = (byte)7, [0] = "Grenade [k1]" });
        // Destroying comes last, so once the grenade is gone the commands sent before it have been
        // handled and the checks can follow without another wait.
        Send(c[0], new PropertyTable { ["c"] = (byte)1, [0] = "Grenade [k1]" });
        room.Until(() => !grenade.IsAlive(), "the projectile is destroyed");

        Assert.Equal(new[] { "detonate 1 2 3 remote", "stick 4" }, grenade.Calls);
        Assert.True(log.Contains(LogLevel.Warning, "The network item Mine [zz] couldn't be found"));
        Assert.True(log.Contains(LogLevel.Warning, "Undefined item event 7"));
        // The name was registered once but its object is gone, which gives a different warning
        // from that for a name never seen, like the mine above.
        Send(c[0], new PropertyTable { ["c"] = (byte)1, [0] = "Grenade [k1]" });
        room.Until(() => log.Contains(LogLevel.Warning, "The item was null, maybe it was destroyed before the network command reach this client."),
            "a command for the gone projectile warns");
        Assert.Null(c[1].In(() => ((vx_ItemManager)vx_ItemManagerBase.Instance!).TryGetGenericItem("Grenade [k1]")));
    }

    [Fact]
    public void A_projectile_takes_commands_only_from_its_owner_and_a_room_projectile_only_from_the_master()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben", "cid");
        (RecordingProjectile Bens, RecordingProjectile Rooms, RecordingProjectile Unknown) p = c[2].In(() =>
        {
            // The owner number picks the rule: a player's actor number lets that player command
            // it, 0 marks a room projectile that obeys the master, and -1 leaves it without
            // anybody to obey.
            RecordingProjectile Make(string name, int owner)
            {
                var made = new SceneObject(name).AddComponent<RecordingProjectile>();
                made.OwnerActorNumber = owner;
                vx_ItemManagerBase.Instance!.RegisterGeneric(name, made.SceneObject);
                return made;
            }
            return (Make("Grenade [b1]", c[1].Actor), Make("Mortar [r1]", 0), Make("Mine [u1]", -1));
        });

        // Ana (the master) and cid forge ben's, ben forges the room's; nobody may command one without an owner.
        Send(c[0], new PropertyTable { ["c"] = (byte)2, [0] = "Grenade [b1]", [1] = "forged-by-ana", [2] = Array.Empty<object?>() });
        // The event goes to all receivers, the sender included, so cid's own forgery comes back to
        // the client that holds the projectile and must be refused there too.
        Send(c[2], new PropertyTable { ["c"] = (byte)2, [0] = "Grenade [b1]", [1] = "forged-by-cid", [2] = Array.Empty<object?>() });
        Send(c[1], new PropertyTable { ["c"] = (byte)2, [0] = "Mortar [r1]", [1] = "forged-by-ben", [2] = Array.Empty<object?>() });
        Send(c[0], new PropertyTable { ["c"] = (byte)2, [0] = "Mine [u1]", [1] = "forged-by-ana", [2] = Array.Empty<object?>() });
        Send(c[1], new PropertyTable { ["c"] = (byte)2, [0] = "Grenade [b1]", [1] = "owner", [2] = Array.Empty<object?>() });
        Send(c[0], new PropertyTable { ["c"] = (byte)2, [0] = "Mortar [r1]", [1] = "master", [2] = Array.Empty<object?>() });
        room.Until(() => p.Bens.Calls.Count == 1 && p.Rooms.Calls.Count == 1, "the owner's and the master's commands arrive");
        // Only cid's client holds these projectiles, so each of the four forged commands is
        // refused once, not once per client.
        room.Until(() => log.Lines.Count(l => l.Message.Contains("who does not own it", StringComparison.Ordinal)) == 4, "four forgeries are refused");

        // The trailing space comes from the recorder, which puts a space after the command even
        // when the parameter list is empty.
        Assert.Equal(new[] { "owner " }, p.Bens.Calls);
        Assert.Equal(new[] { "master " }, p.Rooms.Calls);
        Assert.Empty(p.Unknown.Calls);

        // Once ben has left, the master drives what he threw.
        int ben = c[1].Actor;
        c[1].Client.LeaveRoom();
        // Cid must have seen ben go before ana sends; while ben is still in the room, the master's
        // command for his grenade counts as a forgery.
        room.Until(() => c[2].Client.CurrentRoom!.GetPlayer(ben) == null, "cid sees ben leave");
        Send(c[0], new PropertyTable { ["c"] = (byte)2, [0] = "Grenade [b1]", [1] = "master", [2] = Array.Empty<object?>() });
        room.Until(() => p.Bens.Calls.Count == 2, "the master's command for the leaver's grenade arrives");
    }

    /// <summary>
    /// Raising the event on the client itself goes past the game's own sending code, so a test can
    /// send any command under any name. The assert stops a test at once if the send is not
    /// accepted.
    /// </summary>
    private static void Send(MatchClient from, PropertyTable data) =>
        Assert.True(from.Client.RaiseEvent(PropertiesKeys.EventItemSync, data, new EventOptions { Receivers = EventReceivers.All }, RelayDelivery.Reliable));

    private sealed class RecordingProjectile : vx_ProjectileBase
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// Invariant formatting keeps the recorded numbers the same under every system culture.
        /// </summary>
        public override void Detonate(Vector3 position, Quaternion rotation, BulletData? bulletData, bool callFromLocal) =>
            Calls.Add(FormattableString.Invariant($"detonate {position.X} {position.Y} {position.Z} {(callFromLocal ? "local" : "remote")}"));

        public override void OnReceiveCustomCommand(string commandId, object?[] parameters) =>
            Calls.Add(commandId + " " + string.Join(",", parameters));
    }
}
