/*
 * Checks chat between two users, alice and bob, over connections separate from the game client's.
 * Each chat client reports to a Listener, which only records its callbacks, and the tests compare
 * those records. Nothing arrives unless Service is called on both clients, so every wait goes
 * through a local Pump that services them before testing its condition. The second test also
 * replaces the server's clock, to get past a one-minute window without waiting for it.
 */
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
        public List<(RelayOperation Operation, RelayError Error)> Refused { get; } = new();

        public void OnChatConnected() => Log.Add("connected");
        public void OnChatDisconnected(RelayDisconnectCause cause) => Log.Add("disconnected " + cause);
        public void OnChannelsJoined(IReadOnlyList<string> channels, IReadOnlyList<bool> results) => Log.Add("subscribed " + string.Join(",", channels));
        public void OnChannelsLeft(IReadOnlyList<string> channels) => Log.Add("unsubscribed " + string.Join(",", channels));
        public void OnUserJoinedChannel(string channel, string user) => Log.Add($"{user} joined {channel}");

        /// <summary>
        /// One callback can bring several lines, with senders and messages matched by index. They
        /// are stored one by one, so history and live lines are counted alike.
        /// </summary>
        public void OnChannelMessages(string channel, IReadOnlyList<string> senders, IReadOnlyList<object?> messages)
        {
            for (int i = 0; i < senders.Count; i++) Messages.Add((channel, senders[i], messages[i]));
        }

        public void OnPrivateMessage(string sender, object? message, string channel) => Private.Add((sender, message, channel));
        public void OnUserStatus(string user, int status, bool gotMessage, object? message) => Statuses.Add((user, status, message));
        public void OnChatRefused(RelayOperation operation, RelayError error, string message) => Refused.Add((operation, error));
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
        // Watching reports the present status at once: alice came online before bob began to
        // watch, and he still gets an entry.
        Pump(() => lb.Statuses.Count == 1, "bob learns alice is online");
        Assert.Equal(("alice", ChatStatus.Online, (object?)null), lb.Statuses[0]);

        // bob joins after the line was published, so the one message he has can only come from the
        // history.
        b.JoinChannels(["global"], messagesFromHistory: 10);
        Pump(() => lb.Messages.Count == 1 && la.Log.Contains("bob joined global"), "bob gets the history");
        Assert.Equal(("global", "alice", (object?)"first"), lb.Messages[0]);
        // The client itself refuses a channel it has not joined, so no wait is needed.
        Assert.False(b.Publish("elsewhere", "x"));
        Assert.True(b.Publish("global", new object?[] { 1, "two" }));
        Pump(() => la.Messages.Count == 2 && lb.Messages.Count == 2, "both see bob's message");
        Assert.Equal("bob", la.Messages[1].Sender);

        a.SendPrivate("bob", "psst");
        // The sender gets a copy as well. Each end names the channel with its own user first, so
        // the two names differ.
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
        // alice already showed as offline while hidden, yet leaving sends bob one more status, the
        // fourth.
        Pump(() => la.Log.Contains("disconnected ClientDisconnect") && lb.Statuses.Count == 4, "bob sees alice leave");
        Assert.Equal(ChatStatus.Offline, lb.Statuses[3].Status);
    }

    [Fact]
    public void A_flooding_user_is_held_to_his_budget_of_lines_across_reconnects_while_others_chat_on()
    {
        // The server's clock runs on with the wall but can be moved on at once past the window.
        var wall = System.Diagnostics.Stopwatch.StartNew();
        // Added to the clock in microseconds. It goes through Interlocked because the server may
        // read the clock on another thread while the test moves it on.
        long skippedMicros = 0;
        using var relay = new Relay(options: new Server.RelayServerOptions
        {
            MaxChatLines = 5, ChatLineWindowMs = 60_000,
            Clock = () => wall.Elapsed.Ticks / 10 + Interlocked.Read(ref skippedMicros),
        });
        var (la, lb) = (new Listener(), new Listener());
        // Not a using declaration, because the variable is given a new client halfway through. The
        // finally block disposes whichever one it holds by then.
        var a = new RelayChatClient(la, relay.Settings());
        using var b = new RelayChatClient(lb, relay.Settings());
        try
        {
            // The lambda captures the variables and not their values, so after the reconnect it
            // services the new client.
            void Pump(Func<bool> done, string what) => relay.Until(() => { a.Service(); b.Service(); return done(); }, what);
            int FromAlice() => lb.Messages.Count(m => m.Sender == "alice") + lb.Private.Count(m => m.Sender == "alice");
            void Join(RelayChatClient c, Listener l, string user)
            {
                Assert.True(c.Connect(relay.Endpoint, user, "eu"));
                Pump(() => c.CanChat, user + " connects");
                c.JoinChannels(["global"]);
                Pump(() => l.Log.Contains("subscribed global"), user + " subscribes");
            }

            Join(a, la, "alice");
            Join(b, lb, "bob");
            for (int i = 0; i < 8; i++) Assert.True(a.Publish("global", "spam " + i));
            Assert.True(a.SendPrivate("bob", "more spam"));
            // Eight channel lines and a private one make nine; five fit the budget and four are
            // refused. Alice is told once for the whole run, not once for each line. Publish still
            // returned true, as the refusal comes later from the server.
            Pump(() => relay.Host.RefusedChatLines == 4 && la.Refused.Count == 1, "the lines past the budget are refused and counted");
            Assert.Equal((RelayOperation.ChatPublish, RelayError.TooManyMessages), la.Refused[0]);
            // Bob's lines meanwhile reach everyone: the budget is alice's alone.
            Assert.True(b.Publish("global", "hello"));
            Pump(() => la.Messages.Any(m => m.Sender == "bob"), "bob's line reaches alice");
            // Channel and private lines are counted together because they draw on the same budget.
            Assert.Equal(5, FromAlice());
            Assert.Equal(["spam 0", "spam 1", "spam 2", "spam 3", "spam 4"], lb.Messages.Where(m => m.Sender == "alice").Select(m => (string)m.Message!));

            // A new connection under the same user finds the budget as he left it.
            a.Disconnect();
            Pump(() => a.State == ChatClientState.Disconnected, "alice disconnects");
            a.Dispose();
            // A fresh listener starts with no refusals, so the single one awaited below belongs to
            // the new connection, while the server's count runs on from 4 to 5.
            la = new Listener();
            a = new RelayChatClient(la, relay.Settings());
            Join(a, la, "alice");
            Assert.True(a.Publish("global", "again"));
            Pump(() => relay.Host.RefusedChatLines == 5 && la.Refused.Count == 1, "the reconnected flooder is still refused");

            // Once the window has passed, his lines go out again; the next run past the budget is told again.
            Interlocked.Add(ref skippedMicros, 61_000_000);
            for (int i = 0; i < 6; i++) Assert.True(a.Publish("global", "later " + i));
            // Of six lines five pass and one is refused: the server's count goes from 5 to 6, and
            // bob has 5 + 5 = 10 from alice, as "again" never reached him.
            Pump(() => relay.Host.RefusedChatLines == 6 && la.Refused.Count == 2 && FromAlice() == 10, "a full budget of lines goes out");
            Assert.Contains(relay.ServerLog, l => l.StartsWith("Warning: chat: dropped a line from", StringComparison.Ordinal));
        }
        finally
        {
            a.Dispose();
        }
    }
}
