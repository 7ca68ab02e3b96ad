using Korvane.Relay.Chat;

namespace Korvane.Relay.Tests;

public class ChatTests
{
    private sealed class Listener : IChatListener
    {
        public List<string> Log { get; } = new();
        public List<(string Channel, string Sender, object? Message)> Messages { get; } = new();
        public List<(string Sender, object? Message, string Channel)> Private { get; } = new();
        public List<(string User, int Status, object? Message)> Statuses { get; } = new();

        public void OnChatConnected() => Log.Add("connected");
        public void OnChatDisconnected(RelayDisconnectCause cause) => Log.Add("disconnected " + cause);
        public void OnChannelsJoined(IReadOnlyList<string> channels, IReadOnlyList<bool> results) => Log.Add("subscribed " + string.Join(",", channels));
        public void OnChannelsLeft(IReadOnlyList<string> channels) => Log.Add("unsubscribed " + string.Join(",", channels));
        public void OnUserJoinedChannel(string channel, string user) => Log.Add($"{user} joined {channel}");

        public void OnChannelMessages(string channel, IReadOnlyList<string> senders, IReadOnlyList<object?> messages)
        {
            for (int i = 0; i < senders.Count; i++) Messages.Add((channel, senders[i], messages[i]));
        }

        public void OnPrivateMessage(string sender, object? message, string channel) => Private.Add((sender, message, channel));
        public void OnUserStatus(string user, int status, bool gotMessage, object? message) => Statuses.Add((user, status, message));
    }

    [Fact]
    public void Channels_private_messages_and_friend_status_work_over_their_own_connection()
    {
        using var relay = new Relay();
        var (la, lb) = (new Listener(), new Listener());
        using var a = new RelayChatClient(la, relay.Settings());
        using var b = new RelayChatClient(lb, relay.Settings());
        void Pump(Func<bool> done, string what) => relay.Until(() => { a.Service(); b.Service(); return done(); }, what);

        Assert.True(a.Connect("alice"));
        Assert.True(b.Connect(relay.Endpoint, "bob", "eu"));
        Pump(() => a.CanChat && b.CanChat, "both connect");

        a.JoinChannels(["global"]);
        Pump(() => la.Log.Contains("subscribed global"), "alice subscribes");
        a.Publish("global", "first");
        Pump(() => la.Messages.Count == 1, "alice sees her own message");
        b.WatchUsers(["alice"]);
        Pump(() => lb.Statuses.Count == 1, "bob learns alice is online");
        Assert.Equal(("alice", ChatStatus.Online, (object?)null), lb.Statuses[0]);

        b.JoinChannels(["global"], messagesFromHistory: 10);
        Pump(() => lb.Messages.Count == 1 && la.Log.Contains("bob joined global"), "bob gets the history");
        Assert.Equal(("global", "alice", (object?)"first"), lb.Messages[0]);
        Assert.False(b.Publish("elsewhere", "x"));
        Assert.True(b.Publish("global", new object?[] { 1, "two" }));
        Pump(() => la.Messages.Count == 2 && lb.Messages.Count == 2, "both see bob's message");
        Assert.Equal("bob", la.Messages[1].Sender);

        a.SendPrivate("bob", "psst");
        Pump(() => lb.Private.Count == 1 && la.Private.Count == 1, "the private message reaches both ends");
        Assert.Equal(("alice", (object?)"psst", "bob:alice"), lb.Private[0]);
        Assert.Equal("alice:bob", la.Private[0].Channel);

        a.SetStatus(ChatStatus.InMatch, "in a match");
        Pump(() => lb.Statuses.Count == 2, "bob sees alice playing");
        Assert.Equal(("alice", ChatStatus.InMatch, (object?)"in a match"), lb.Statuses[1]);
        a.SetStatus(ChatStatus.Hidden);
        Pump(() => lb.Statuses.Count == 3, "invisible shows as offline");
        Assert.Equal(ChatStatus.Offline, lb.Statuses[2].Status);

        a.Disconnect();
        Pump(() => la.Log.Contains("disconnected ClientDisconnect") && lb.Statuses.Count == 4, "bob sees alice leave");
        Assert.Equal(ChatStatus.Offline, lb.Statuses[3].Status);
    }
}
