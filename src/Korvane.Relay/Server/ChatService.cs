/*
 * Serves the sessions that greeted as chat connections. RelayServer calls Add once the greeting
 * has set the partition and user id, Handle for each later message except pings, and Remove when
 * the session closes or disconnects. Channels, users and budgets sit in three dictionaries keyed
 * by partition text plus a name, and take no lock because the owning server runs on a single
 * thread. A message for several receivers is encoded once into the host's one writer, so its span
 * must be sent before anything else is encoded.
 */
using Korvane.Relay.Chat;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>
/// The chat service: public channels with a short history, private messages between users, and online status
/// shown to the users who watch someone. It shares the server process with the rooms but none of
/// their state.
/// </summary>
internal sealed class ChatService(RelayServer host)
{
    /// <summary>
    /// An entry appears with the first subscriber and goes at an unsubscribe that leaves neither
    /// subscribers nor history, so a channel with kept lines outlives its members.
    /// </summary>
    private readonly Dictionary<(string App, string Channel), Channel> _channels = new();
    /// <summary>
    /// A user's connections, oldest first. No list stays empty, because Remove drops the key with
    /// the last connection; a present key therefore means the user is connected.
    /// </summary>
    private readonly Dictionary<(string App, string User), List<ChatMember>> _users = new();
    // Per user, not per connection: a flooder who reconnects under the same id finds his budget as he left it.
    private readonly Dictionary<(string App, string User), ChatBudget> _budgets = new();
    /// <summary>
    /// One throttle for all senders together, on top of the limit LogAbout keeps per peer.
    /// </summary>
    private readonly LogThrottle _refusalLog = new();

    /// <summary>Chat lines dropped because their sender was past its budget.</summary>
    public long RefusedLines { get; private set; }

    private sealed class Channel
    {
        /// <summary>
        /// Mirrors ChatMember.Channels: Subscribe and Unsubscribe must change both sides, or lines
        /// would go to members who left.
        /// </summary>
        public List<ChatMember> Subscribers { get; } = new();
        public Queue<(string Sender, byte[] Message)> History { get; } = new();
    }

    /// <summary>
    /// Folds the partition into one key part, so the same channel name under another game version
    /// is a separate channel: "a", "eu", "1" gives "a\neu\n1".
    /// </summary>
    private static string App(Session s) => s.Partition.AppId + "\n" + s.Partition.Region + "\n" + s.Partition.GameVersion;

    public void Add(Session s)
    {
        var m = new ChatMember(s);
        s.Chat = m;
        var key = (App(s), s.UserId);
        if (!_users.TryGetValue(key, out var list)) _users[key] = list = new List<ChatMember>();
        list.Add(m);
        // The sweep walks all budgets, so it waits until they far outnumber the connected users:
        // with 10 users it first runs at 85 budgets.
        if (_budgets.Count > 2 * _users.Count + 64) ForgetFullBudgets();
        NotifyStatus(s, ChatStatus.Online, null);
    }

    /// <summary>
    /// Does nothing for a session without chat state, which matters because the server calls it for
    /// game sessions too.
    /// </summary>
    public void Remove(Session s)
    {
        if (s.Chat is not { } m) return;
        s.Chat = null;
        // Iterates over a copy, since Unsubscribe removes each name from the same set.
        foreach (var ch in m.Channels.ToArray()) Unsubscribe(m, ch);
        var key = (App(s), s.UserId);
        if (_users.TryGetValue(key, out var list))
        {
            list.Remove(m);
            // Friends see the user go offline only with the last connection; closing one of two
            // sends nothing.
            if (list.Count == 0)
            {
                _users.Remove(key);
                NotifyStatus(s, ChatStatus.Offline, null);
            }
        }
    }

    private T Read<T>(RelayReader r) where T : struct, IRelayMessage => WireMessage.Read<T>(r, host.Codec);

    /// <summary>
    /// Each message is decoded in full before its handler runs, so a malformed one changes nothing.
    /// The RelayFormatException goes up to OnPeerData, which counts and rejects the message.
    /// </summary>
    public void Handle(Session s, MessageKind kind, RelayReader r)
    {
        var m = s.Chat ?? throw new RelayFormatException("not a chat member");
        switch (kind)
        {
            case MessageKind.ChatSubscribe: Subscribe(s, m, Read<ChatSubscribeMessage>(r)); break;
            case MessageKind.ChatUnsubscribe: Unsubscribe(s, m, Read<ChatUnsubscribeMessage>(r)); break;
            case MessageKind.ChatPublish: Publish(s, m, Read<ChatPublishMessage>(r)); break;
            case MessageKind.ChatPrivate: SendPrivate(s, Read<ChatPrivateMessage>(r)); break;
            case MessageKind.ChatSetStatus: SetStatus(s, m, Read<ChatSetStatusMessage>(r)); break;
            case MessageKind.ChatAddFriends: AddFriends(s, m, Read<ChatAddFriendsMessage>(r)); break;
            case MessageKind.ChatRemoveFriends: m.Friends.ExceptWith(Read<ChatRemoveFriendsMessage>(r).UserIds); break;
            default: throw new RelayFormatException($"unknown chat operation {(byte)kind}");
        }
    }

    /// <summary>
    /// Joined runs parallel to Channels: the names "a" and "" give true and false. A channel the
    /// member is already in also reports true.
    /// </summary>
    private void Subscribe(Session s, ChatMember m, ChatSubscribeMessage message)
    {
        var names = message.Channels;
        var joined = new bool[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            joined[i] = names[i].Length > 0;
            if (joined[i]) Subscribe(m, names[i]);
        }
        // The answer is sent ahead of any history, so the client learns what it joined before old
        // lines arrive.
        host.Send(s, new ChatSubscribedMessage { Channels = names, Joined = joined });
        if (message.History <= 0) return;
        foreach (var n in names)
        {
            if (n.Length > 0 && _channels.TryGetValue((App(s), n), out var ch) && ch.History.Count > 0)
                SendHistory(s, n, ch, message.History);
        }
    }

    private void Unsubscribe(Session s, ChatMember m, ChatUnsubscribeMessage message)
    {
        foreach (var n in message.Channels) Unsubscribe(m, n);
        host.Send(s, new ChatUnsubscribedMessage { Channels = message.Channels });
    }

    /// <summary>Takes a line from the sender's budget; past it the line is counted and refused, and the sender told
    /// at the first refusal of a run (not at each, which would let a flood make the server answer as fast).</summary>
    private bool WithinBudget(Session s, RelayOperation op)
    {
        var o = host.Options;
        long now = host.NowMicros, window = o.ChatLineWindowMs * 1000L;
        var key = (App(s), s.UserId);
        if (!_budgets.TryGetValue(key, out var budget)) _budgets[key] = budget = new ChatBudget(o.MaxChatLines, now);
        var m = s.Chat!;
        // The flag is per connection while the budget is per user, so two connections of one
        // flooder are each told once. An accepted line clears it, and the next refusal is answered
        // again.
        bool told = m.Refused;
        m.Refused = !budget.Take(now, o.MaxChatLines, window);
        if (!m.Refused) return true;
        RefusedLines++;
        if (!told)
            host.SendOperationFailed(s, op, RelayError.TooManyMessages, 0,
                $"more than {o.MaxChatLines} chat lines in {o.ChatLineWindowMs / 1000} s; lines are dropped until the budget refills");
        if (_refusalLog.Take(now))
            host.LogAbout(s, RelayLogLevel.Warning, $"chat: dropped a line from {s} past its budget ({RefusedLines} dropped on this server)");
        return false;
    }

    /// <summary>
    /// Drops a budget only when its user has no connection and it is full again; forgetting a spent
    /// one would let a reconnect restore it.
    /// </summary>
    private void ForgetFullBudgets()
    {
        var o = host.Options;
        long now = host.NowMicros, window = o.ChatLineWindowMs * 1000L;
        foreach (var (key, budget) in _budgets)
        {
            // Dictionary.Remove leaves the running enumeration valid; adding an entry here would
            // not.
            if (!_users.ContainsKey(key) && budget.Full(now, o.MaxChatLines, window)) _budgets.Remove(key);
        }
    }

    private void Publish(Session s, ChatMember m, ChatPublishMessage message)
    {
        string channel = message.Channel;
        // Checked ahead of the budget, so a line to a channel the sender is not in costs him
        // nothing.
        if (!m.Channels.Contains(channel) || !_channels.TryGetValue((App(s), channel), out var ch))
        {
            host.LogAbout(s, RelayLogLevel.Warning, $"chat: {s} published to '{LogText.Escape(channel)}' without subscribing");
            return;
        }
        if (!WithinBudget(s, RelayOperation.ChatPublish)) return;
        var kept = message.Message.Encoded.ToArray();
        // Enqueued first and trimmed after, so a history length of 0 keeps no lines. The sender,
        // being a subscriber, also receives his own line.
        ch.History.Enqueue((s.UserId, kept));
        while (ch.History.Count > host.Options.ChatHistoryLength) ch.History.Dequeue();
        var line = new ChatLine { Sender = s.UserId, Message = RelayedValue.OfEncoded(kept) };
        var encoded = host.Encode(new ChatMessagesMessage { Channel = channel, Lines = [line] });
        foreach (var sub in ch.Subscribers) host.Send(sub.Session, encoded, RelayDelivery.Reliable);
    }

    /// <summary>
    /// A target who is not connected causes no error and nothing is stored; the sender still gets
    /// his copy.
    /// </summary>
    private void SendPrivate(Session s, ChatPrivateMessage message)
    {
        if (!WithinBudget(s, RelayOperation.ChatPrivate)) return;
        var encoded = host.Encode(new ChatPrivateMessageMessage { Sender = s.UserId, Target = message.Target, Message = message.Message });
        if (_users.TryGetValue((App(s), message.Target), out var targets))
        {
            foreach (var t in targets) host.Send(t.Session, encoded, RelayDelivery.Reliable);
        }
        // When writing to himself, the sender was already served in the loop above, and a second
        // send would double the line.
        if (message.Target != s.UserId) host.Send(s, encoded, RelayDelivery.Reliable);
    }

    private void SetStatus(Session s, ChatMember m, ChatSetStatusMessage message)
    {
        m.Status = message.Status;
        byte[]? text = message.HasMessage ? message.Message.Encoded.ToArray() : null;
        // A change without a text keeps the earlier one, which AddFriends still shows to new
        // watchers.
        if (message.HasMessage) m.StatusMessage = text;
        NotifyStatus(s, message.Status, text, withMessage: message.HasMessage);
    }

    private void AddFriends(Session s, ChatMember m, ChatAddFriendsMessage message)
    {
        foreach (var id in message.UserIds)
        {
            m.Friends.Add(id);
            if (_users.TryGetValue((App(s), id), out var list) && list.Count > 0)
            {
                // The newest connection speaks for a user who has several. Friends who are not
                // connected get no status message at all.
                var f = list[^1];
                int shown = f.Status == ChatStatus.Hidden ? ChatStatus.Offline : f.Status;
                SendStatus(s, id, shown, f.StatusMessage, withMessage: f.StatusMessage != null);
            }
        }
    }

    private void SendHistory(Session s, string name, Channel ch, int count)
    {
        // Takes the newest lines in their order: of 10 kept, a count of 3 skips 7, and a count of
        // 50 skips none.
        var lines = ch.History.Skip(Math.Max(0, ch.History.Count - count))
            .Select(h => new ChatLine { Sender = h.Sender, Message = RelayedValue.OfEncoded(h.Message) }).ToArray();
        host.Send(s, new ChatMessagesMessage { Channel = name, Lines = lines });
    }

    private void Subscribe(ChatMember m, string name)
    {
        if (!m.Channels.Add(name)) return;
        var key = (App(m.Session), name);
        if (!_channels.TryGetValue(key, out var ch)) _channels[key] = ch = new Channel();
        // Members are told before the newcomer is added, so he gets no notice about himself.
        if (ch.Subscribers.Count > 0)
            NotifyMembers(ch, host.Encode(new ChatUserSubscribedMessage { Channel = name, User = m.Session.UserId }));
        ch.Subscribers.Add(m);
    }

    private void Unsubscribe(ChatMember m, string name)
    {
        if (!m.Channels.Remove(name)) return;
        var key = (App(m.Session), name);
        if (!_channels.TryGetValue(key, out var ch)) return;
        ch.Subscribers.Remove(m);
        if (ch.Subscribers.Count > 0)
            NotifyMembers(ch, host.Encode(new ChatUserUnsubscribedMessage { Channel = name, User = m.Session.UserId }));
        // Kept lines hold the channel in place for whoever subscribes later.
        if (ch.Subscribers.Count == 0 && ch.History.Count == 0) _channels.Remove(key);
    }

    private void NotifyMembers(Channel ch, ReadOnlySpan<byte> message)
    {
        foreach (var sub in ch.Subscribers) host.Send(sub.Session, message, RelayDelivery.Reliable);
    }

    /// <summary>
    /// Friend sets are stored with the watcher, so finding who watches this user means going
    /// through all connections in the partition.
    /// </summary>
    private void NotifyStatus(Session s, int status, byte[]? message, bool withMessage = false)
    {
        int shown = status == ChatStatus.Hidden ? ChatStatus.Offline : status;
        string app = App(s);
        foreach (var ((a, _), list) in _users)
        {
            if (a != app) continue;
            foreach (var other in list)
            {
                if (other.Session != s && other.Friends.Contains(s.UserId)) SendStatus(other.Session, s.UserId, shown, message, withMessage);
            }
        }
    }

    private void SendStatus(Session to, string user, int status, byte[]? message, bool withMessage)
    {
        // The message field needs a value even without a text, so an encoded null fills it and
        // HasMessage tells the two apart.
        host.Send(to, new ChatStatusMessage
        {
            User = user, Status = status, HasMessage = withMessage,
            Message = message != null ? RelayedValue.OfEncoded(message) : RelayedValue.Of(null),
        });
    }
}
