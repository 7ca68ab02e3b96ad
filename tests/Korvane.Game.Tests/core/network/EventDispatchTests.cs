/*
 * Feeds events straight into the facade's OnEventCustom on an unconnected client and checks which
 * callbacks run and in what order. Callbacks append words to the shared _calls list, so each
 * expected array is a full trace of one or more walks. Most tests go through Deliver, which
 * supplies a property table; the payload test builds its own events to show that anything else is
 * dropped. Kill feed events take another path, to a component in the scene.
 */
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Core.Network;

/// <summary>How the facade hands received events to its registered callbacks (no server needed).</summary>
public sealed class EventDispatchTests : IDisposable
{
    private const byte Pickup = PropertiesKeys.WeaponPickUpEvent;
    private readonly GameClient _client = new("solo", new RelaySettings());
    private readonly List<string> _calls = new();

    private vx_RelayNetwork Facade => _client.Facade;

    public void Dispose() => _client.Dispose();

    [Fact]
    public void Callbacks_of_the_code_run_in_registration_order_and_removal_takes_only_the_first_registration()
    {
        // Held in a variable because the same delegate is registered twice and later removed; a
        // second lambda with the same body would be a different delegate.
        Action<PropertyTable> twice = _ => _calls.Add("twice");
        Facade.AddCallback(Pickup, twice);
        Facade.AddCallback(Pickup, _ => _calls.Add("second"));
        Facade.AddCallback(PropertiesKeys.NetworkItemInstance, _ => _calls.Add("other code"));
        Facade.AddCallback(Pickup, twice);

        Deliver(Pickup);
        Facade.RemoveCallback(twice);
        Deliver(Pickup);

        // The first delivery gives twice, second, twice. Removal drops the earlier registration
        // only, so the second delivery gives second, twice.
        Assert.Equal(new[] { "twice", "second", "twice", "second", "twice" }, _calls);
    }

    [Fact]
    public void Callbacks_that_change_the_list_during_a_walk_neither_skip_nor_repeat_a_receiver()
    {
        // Declared as null first so that the lambda can refer to itself; it reads the variable
        // when it runs, after the assignment.
        Action<PropertyTable>? self = null;
        self = _ =>
        {
            _calls.Add("removes itself");
            Facade.RemoveCallback(self!);
        };
        Facade.AddCallback(Pickup, self);
        Facade.AddCallback(Pickup, _ => _calls.Add("next"));
        Facade.AddCallback(Pickup, _ =>
        {
            _calls.Add("adds one");
            // Two entries precede this callback and it adds the third, so the count is 3 and one
            // receiver is appended. The expected trace has that receiver run within the same walk.
            if (_calls.Count < 4)
                Facade.AddCallback(Pickup, _ => _calls.Add("added"));
        });

        Deliver(Pickup);

        Assert.Equal(new[] { "removes itself", "next", "adds one", "added" }, _calls);
    }

    [Fact]
    public void A_removal_made_while_handling_another_event_makes_no_walk_skip_a_receiver()
    {
        // Sits at the front of the Pickup list, so removing it from inside the nested item event
        // shifts the receivers behind it while the outer walk is still under way. "last" must run
        // all the same.
        Action<PropertyTable> early = _ => _calls.Add("early");
        Facade.AddCallback(PropertiesKeys.NetworkItemInstance, _ =>
        {
            _calls.Add("item");
            Facade.RemoveCallback(early);
        });
        Facade.AddCallback(Pickup, early);
        Facade.AddCallback(Pickup, _ =>
        {
            _calls.Add("delivers another");
            Deliver(PropertiesKeys.NetworkItemInstance);
        });
        Facade.AddCallback(Pickup, _ => _calls.Add("last"));

        Deliver(Pickup);
        Deliver(Pickup);

        Assert.Equal(new[] { "early", "delivers another", "item", "last", "delivers another", "item", "last" }, _calls);
    }

    [Fact]
    public void A_callback_can_read_the_sender_the_server_stamped()
    {
        int sender = 0;
        Facade.AddCallback(Pickup, (PropertyTable _, RelayEvent e) => sender = e.SenderActorNumber);

        Deliver(Pickup, from: 4);

        Assert.Equal(4, sender);
    }

    public static TheoryData<string, object?> DroppedPayloads() => new()
    {
        { "no payload", null },
        { "a number", 5 },
        { "an array", new object?[] { 1, "x" } },
    };

    [Theory]
    [MemberData(nameof(DroppedPayloads))]
    public void An_event_whose_payload_is_not_a_property_table_reaches_nobody(string what, object? payload)
    {
        Facade.AddCallback(Pickup, _ => _calls.Add(what));

        // Bypasses Deliver, which would wrap the payload in a table.
        _client.Do(() => Facade.OnEventCustom(new RelayEvent(Pickup, 2, null, payload)));

        Assert.Empty(_calls);
    }

    [Fact]
    public void A_kill_feed_event_goes_to_the_scene_kill_feed_and_is_dropped_without_one()
    {
        // Must stay silent in both deliveries: without a feed the event is dropped, not handed on
        // to the callbacks registered for its code.
        Facade.AddCallback(PropertiesKeys.KillFeedEvent, _ => _calls.Add("registered callback"));
        Deliver(PropertiesKeys.KillFeedEvent);

        var feed = _client.In(() => new SceneObject("Kill feed").AddComponent<RecordingKillFeed>());
        Deliver(PropertiesKeys.KillFeedEvent);

        Assert.Empty(_calls);
        var line = Assert.Single(feed.Lines);
        Assert.Equal(("ana", 2), (line.Data["killer"], line.Sender));
    }

    /// <summary>
    /// Runs with the client's engine current, as the scene lookup for the kill feed needs. The
    /// default sender 2 and the "killer" entry are what the kill feed test expects to find in its
    /// recorded line.
    /// </summary>
    private void Deliver(byte code, int from = 2) =>
        _client.Do(() => Facade.OnEventCustom(new RelayEvent(code, from, null, new PropertyTable { ["killer"] = "ana" })));
}
