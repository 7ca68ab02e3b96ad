/*
 * Checks that the kits lying in a match scene stay the same on several clients of one room when
 * they are removed, switched off, created or respawned. An action runs inside one client through
 * Do or In, then room.Until drives the room until a condition holds, and only then come the exact
 * assertions. Item reads a client's pool by name, Kits reads the living components of its scene,
 * and Send raises a bare network event past the item's own methods. The two respawn tests also
 * drive the server clock, so their delays can be measured and held still.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Match;

public class SceneItemTests
{
    [Fact]
    public void A_map_kit_taken_on_one_client_is_gone_on_every_client_and_a_repeated_removal_only_warns()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben", "cid");
        // Item returns null until the pool holds the name, so this wait has to come before the
        // lookups below that use the null-forgiving operator.
        room.Until(() => c.All(x => Item(x, "MedKit West") != null), "every client pooled the map's kits");

        c[1].Do(() => Item(c[1], "MedKit West")!.DestroySync());
        // Kits is asked instead of Item because it looks at the scene itself: a kit that had only
        // dropped out of the pool would still be found.
        room.Until(() => c.All(x => Kits(x).All(k => k.Name != "MedKit West")), "the kit is gone everywhere");
        // The value -1 asks for removal, where the next test sends 0 to switch a kit off. The
        // event goes to the sender too, and the captured log holds the lines of all three clients,
        // hence three warnings.
        Send(c[2], PropertiesKeys.NetworkItemChange, new PropertyTable { ["name"] = "MedKit West", ["active"] = -1 });
        room.Until(() => log.Lines.Count(l => l.Message.Contains("MedKit West couldn't be found")) == 3, "every client warns");

        Assert.All(c, x => Assert.Equal(new[] { "AmmoKit Centre", "MedKit East" }, Kits(x).Select(k => k.Name).Order()));
    }

    [Fact]
    public void A_kit_only_the_master_may_change_ignores_other_clients_even_when_they_send_the_change()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        room.Until(() => c.All(x => Item(x, "MedKit East") != null), "the kits are pooled");
        // Each client has its own copy of the kit and checks the rule on that copy, so the
        // authority must be set on both.
        foreach (MatchClient x in c)
            Item(x, "MedKit East")!.itemAuthority = vx_NetworkItem.ItemAuthority.MasterClientOnly;

        // The item's own method is tried first, then the event is sent by hand, which puts the
        // check on the receiving side to the test. The kit found active below shows that neither
        // removed it nor switched it off.
        c[1].Do(() => Item(c[1], "MedKit East")!.DestroySync());
        Send(c[1], PropertiesKeys.NetworkItemChange, new PropertyTable { ["name"] = "MedKit East", ["active"] = 0 });
        room.Until(() => log.Lines.Count(l => l.Message.Contains("who may not change it")) == 2, "both clients refuse");
        Assert.All(c, x => Assert.True(Item(x, "MedKit East")!.SceneObject.ActiveSelf));

        // The counterpart: ana, the first to enter, is the master, and her change to the same kit
        // goes through, so the refusals above depended on who asked.
        c[0].Do(() => Item(c[0], "MedKit East")!.SetActiveSync(false));
        room.Until(() => c.All(x => !Item(x, "MedKit East")!.SceneObject.ActiveSelf), "the master's change applies");
    }

    [Fact]
    public void Kits_made_at_run_time_get_their_own_names_and_appear_on_every_client_but_forged_creations_do_not()
    {
        using var log = Log.Capture();
        using var room = new MatchRoom();
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        // The actor number becomes the X position, so each kit can be traced to the client that
        // made it.
        foreach (MatchClient x in c)
            x.Do(() => x.Engine.Templates.Instantiate(MatchTemplates.MedKit, new Vector3(x.Actor, 0f, 5f), Quaternion.Identity));
        room.Until(() => c.All(x => Kits(x).Count(k => k.Name.StartsWith("MedKit [", StringComparison.Ordinal)) == 2), "both kits everywhere");

        string[] names = Kits(c[0]).Select(k => k.Name).Where(n => n.StartsWith("MedKit [", StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(names, Kits(c[1]).Select(k => k.Name).Where(n => n.StartsWith("MedKit [", StringComparison.Ordinal)).Order());
        Assert.All(names, n => Assert.Matches(@"^MedKit \[.{7}\]$", n));
        // Ben's pool tells which of the two names he owns, and ana's object of that name must
        // stand at ben's coordinates. Name, owner and place therefore belong together on both
        // clients.
        Assert.Equal(new Vector3(c[1].Actor, 0f, 5f), c[0].In(() => SceneObject.Find(names.Single(n => Item(c[1], n)!.OwnerActorID == c[1].Actor)))!.Transform.Position);

        // Each event breaks one rule only: the first comes from ben but gives ana as creator, the
        // second gives ben himself but an unlisted template. Both names have seven characters in
        // the brackets, so their form is not what gets them refused.
        Send(c[1], PropertiesKeys.NetworkItemInstance, Creation("MedKit", "MedKit [forged1]", c[0].Actor));
        Send(c[1], PropertiesKeys.NetworkItemInstance, Creation("Grenade", "Grenade [1234567]", c[1].Actor));
        room.Until(() => log.Contains(LogLevel.Warning, "The network prefab Grenade is not listed")
            && log.Contains(LogLevel.Warning, "naming actor " + c[0].Actor + " as its creator"),
            "the unlisted template and the forged creator are refused");
        // Three kits of the map plus the two made above; a creation that got through would make
        // six.
        Assert.All(c, x => Assert.Equal(5, Kits(x).Count));
    }

    [Fact]
    public void A_kit_to_respawn_goes_off_everywhere_and_comes_back_after_the_default_delay()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        room.Until(() => c.All(x => Item(x, "AmmoKit Centre") != null), "the kits are pooled");

        double start = c[0].In(() => vx_MatchTimeManagerBase.ServerTime);
        // A delay of 0 selects the default, which the range at the end puts at 12 seconds. The
        // start time is read before this call so that the whole delay is measured.
        c[0].Do(() => vx_ItemManagerBase.Instance!.RespawnAfter(Item(c[0], "AmmoKit Centre")!, 0f));
        // The return is due in server time: it stands still while the switch-off travels, however long that takes.
        using (time.Hold())
            room.UntilDelivered(() => c.All(x => !Item(x, "AmmoKit Centre")!.SceneObject.ActiveSelf), "the kit is off");
        room.Until(() => c.All(x => Item(x, "AmmoKit Centre")!.SceneObject.ActiveSelf), "the kit is back", maxFrames: 800);

        // The lower bound allows no early return, and the extra 0.6 seconds leave room for the
        // frames in which the return is noticed.
        Assert.InRange(c[0].In(() => vx_MatchTimeManagerBase.ServerTime) - start, 12d, 12.6d);
    }

    [Fact]
    public void A_joiner_sees_taken_and_respawning_kits_and_a_kit_comes_back_after_the_player_who_took_it_left()
    {
        var time = new DrivenServerTime();
        using var room = MatchFlowKit.Room(time);
        MatchClient[] c = room.Open(null, 4, "ana", "ben");
        room.Until(() => c.All(x => Item(x, "AmmoKit Centre") != null && Item(x, "MedKit West") != null), "the kits are pooled");

        // Ben takes two kits, one for good, then leaves before the other comes back.
        double taken = c[1].In(() => vx_MatchTimeManagerBase.ServerTime);
        c[1].Do(() =>
        {
            vx_ItemManagerBase.Instance!.RespawnAfter(Item(c[1], "AmmoKit Centre")!, 6f);
            Item(c[1], "MedKit West")!.DestroySync();
        });
        // The server clock stands still while the network works, so the kit cannot come back before cid looks.
        MatchClient cid;
        using (time.Hold())
        {
            // The two kits show different signs: one waiting to respawn stays in the pool but
            // inactive, one taken for good is missing from it.
            room.UntilDelivered(() => !Item(c[0], "AmmoKit Centre")!.SceneObject.ActiveSelf && Item(c[0], "MedKit West") == null, "ana sees both taken");
            c[1].Client.LeaveRoom();
            cid = room.Join("cid");
            // Kits is empty while cid's scene is still loading, and All holds for an empty list.
            // The first half, which needs the pooled kit, keeps the wait from ending too early.
            room.UntilDelivered(() => Item(cid, "AmmoKit Centre") is { } kit && !kit.SceneObject.ActiveSelf && Kits(cid).All(k => k.Name != "MedKit West"),
                "cid sees the kits as they are");
        }
        // An untouched kit must be active, or a joiner whose kits were all switched off would pass
        // as well.
        Assert.True(Item(cid, "MedKit East")!.SceneObject.ActiveSelf);

        MatchClient[] present = [c[0], cid];
        room.Until(() => present.All(x => Item(x, "AmmoKit Centre")!.SceneObject.ActiveSelf), "the kit comes back", maxFrames: 800);
        double back = c[0].In(() => vx_MatchTimeManagerBase.ServerTime);
        // The start was read on ben's client and the end on ana's; they can be subtracted because
        // both are server time.
        Assert.InRange(back - taken, 6d, 6.6d);
    }

    private static PropertyTable Creation(string prefab, string name, int actor) => new()
    {
        ["prefab"] = prefab,
        ["name"] = name,
        ["actorID"] = actor,
        ["position"] = Vector3.Zero,
        ["rotation"] = Quaternion.Identity,
    };

    /// <summary>
    /// The assertion covers only that the sending client accepted the event. What the receivers do
    /// with it must be awaited by the caller.
    /// </summary>
    private static void Send(MatchClient from, byte code, PropertyTable data) =>
        Assert.True(from.Client.RaiseEvent(code, data, new EventOptions { Receivers = EventReceivers.All }, RelayDelivery.Reliable));

    private static vx_NetworkItem? Item(MatchClient on, string name) =>
        on.In(() => ((vx_ItemManager)vx_ItemManagerBase.Instance!).networkItemsPool.GetValueOrDefault(name));

    /// <summary>
    /// Inactive kits are included because a kit waiting to respawn still exists; destroyed ones are
    /// filtered out.
    /// </summary>
    private static List<SceneObject> Kits(MatchClient on) => on.In(() =>
        EngineObject.FindAll<vx_NetworkItem>(includeInactive: true).Where(i => i.IsAlive()).Select(i => i.SceneObject).ToList());
}
