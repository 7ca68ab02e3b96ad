using Korvane.Relay.Chat;
using Korvane.Relay.Protocol;
using Korvane.Relay.Values;

namespace Korvane.Relay.Server;

/// <summary>A chat member: one chat connection of a user.</summary>
internal sealed class ChatMember(Session session)
{
    public Session Session { get; } = session;
    public HashSet<string> Channels { get; } = new();
    public HashSet<string> Friends { get; } = new();
    public int Status { get; set; } = ChatStatus.Online;
    public byte[]? StatusMessage { get; set; }
}

/// <summary>
/// The chat service: public channels with a short history, private messages between users, and online status
/// shown to the users who watch someone. It shares the server process with the rooms but none of
/// their state.
/// </summary>
internal sealed class ChatService(RelayServer host)
{
    private const int MaxChannelBytes = 128;
    private readonly Dictionary<(string App, string Channel), Channel> _channels = new();
    private readonly Dictionary<(string App, string User), List<ChatMember>> _users = new();

    private sealed class Channel
    {
        public List<ChatMember> Subscribers { get; } = new();
        public Queue<(string Sender, byte[] Message)> History { get; } = new();
    }

    private static string App(Session s) => s.Partition.AppId + "\n" + s.Partition.Region + "\n" + s.Partition.GameVersion;

    public void Add(Session s)
    {
        var m = new ChatMember(s);
        s.Chat = m;
        var key = (App(s), s.UserId);
        if (!_users.TryGetValue(key, out var list)) _users[key] = list = new List<ChatMember>();
        list.Add(m);
        NotifyStatus(s, ChatStatus.Online, null);
    }

    public void Remove(Session s)
    {
        if (s.Chat is not { } m) return;
        s.Chat = null;
        foreach (var ch in m.Channels.ToArray()) Unsubscribe(m, ch);
        var key = (App(s), s.UserId);
        if (_users.TryGetValue(key, out var list))
        {
            list.Remove(m);
            if (list.Count == 0)
            {
                _users.Remove(key);
                NotifyStatus(s, ChatStatus.Offline, null);
            }
        }
    }

    public void Handle(Session s, MessageKind kind, RelayReader r)
    {
        var m = s.Chat ?? throw new RelayFormatException("not a chat member");
        switch (kind)
        {
            case MessageKind.ChatSubscribe:
            {
                var names = Wire.ReadStrings(r, MaxChannelBytes);
                int history = r.ReadInt32();
                r.ExpectEnd();
                foreach (var n in names)
                {
                    if (n.Length > 0) Subscribe(m, n);
                }
                var w = host.Begin(MessageKind.ChatSubscribed);
                w.WriteLength(names.Length);
                foreach (var n in names)
                {
                    w.WriteString(n);
                    w.WriteBool(n.Length > 0);
                }
                host.Send(s, w.WrittenSpan, RelayDelivery.Reliable);
                if (history > 0)
                {
                    foreach (var n in names)
                    {
                        if (n.Length > 0 && _channels.TryGetValue((App(s), n), out var ch) && ch.History.Count > 0)
                            SendHistory(s, n, ch, history);
                    }
                }
                return;
            }
            case MessageKind.ChatUnsubscribe:
            {
                var names = Wire.ReadStrings(r, MaxChannelBytes);
                r.ExpectEnd();
                foreach (var n in names) Unsubscribe(m, n);
                var w = host.Begin(MessageKind.ChatUnsubscribed);
                Wire.WriteStrings(w, names);
                host.Send(s, w.WrittenSpan, RelayDelivery.Reliable);
                return;
            }
            case MessageKind.ChatPublish:
            {
                string channel = r.ReadString(MaxChannelBytes);
                var message = ReadValueBytes(r);
                r.ExpectEnd();
                if (!m.Channels.Contains(channel) || !_channels.TryGetValue((App(s), channel), out var ch))
                {
                    host.Log(RelayLogLevel.Warning, $"chat: {s} published to '{channel}' without subscribing");
                    return;
                }
                ch.History.Enqueue((s.UserId, message));
                while (ch.History.Count > host.Options.ChatHistoryLength) ch.History.Dequeue();
                var w = host.Begin(MessageKind.ChatMessages);
                w.WriteString(channel);
                w.WriteLength(1);
                w.WriteString(s.UserId);
                w.WriteBytes(message);
                foreach (var sub in ch.Subscribers) host.Send(sub.Session, w.WrittenSpan, RelayDelivery.Reliable);
                return;
            }
            case MessageKind.ChatPrivate:
            {
                string target = r.ReadString(Wire.MaxNameBytes);
                var message = ReadValueBytes(r);
                r.ExpectEnd();
                var w = host.Begin(MessageKind.ChatPrivateMessage);
                w.WriteString(s.UserId);
                w.WriteString(target);
                w.WriteBytes(message);
                if (_users.TryGetValue((App(s), target), out var targets))
                {
                    foreach (var t in targets) host.Send(t.Session, w.WrittenSpan, RelayDelivery.Reliable);
                }
                if (target != s.UserId) host.Send(s, w.WrittenSpan, RelayDelivery.Reliable);
                return;
            }
            case MessageKind.ChatSetStatus:
            {
                int status = r.ReadInt32();
                bool hasMessage = r.ReadBool();
                byte[]? message = hasMessage ? ReadValueBytes(r) : null;
                r.ExpectEnd();
                if (status < ChatStatus.Offline) throw new RelayFormatException($"status {status}");
                m.Status = status;
                if (hasMessage) m.StatusMessage = message;
                NotifyStatus(s, status, hasMessage ? message : null, withMessage: hasMessage);
                return;
            }
            case MessageKind.ChatAddFriends:
            {
                var ids = Wire.ReadStrings(r, Wire.MaxNameBytes);
                r.ExpectEnd();
                foreach (var id in ids)
                {
                    m.Friends.Add(id);
                    if (_users.TryGetValue((App(s), id), out var list) && list.Count > 0)
                    {
                        var f = list[^1];
                        int shown = f.Status == ChatStatus.Hidden ? ChatStatus.Offline : f.Status;
                        SendStatus(s, id, shown, f.StatusMessage, withMessage: f.StatusMessage != null);
                    }
                }
                return;
            }
            case MessageKind.ChatRemoveFriends:
            {
                var ids = Wire.ReadStrings(r, Wire.MaxNameBytes);
                r.ExpectEnd();
                foreach (var id in ids) m.Friends.Remove(id);
                return;
            }
            default:
                throw new RelayFormatException($"unknown chat operation {(byte)kind}");
        }
    }

    private byte[] ReadValueBytes(RelayReader r)
    {
        int start = r.Position;
        RelayCodec.Skip(r, host.Options.Limits);
        return r.Buffer.AsSpan(start, r.Position - start).ToArray();
    }

    private void SendHistory(Session s, string name, Channel ch, int count)
    {
        var items = ch.History.Skip(Math.Max(0, ch.History.Count - count)).ToArray();
        var w = host.Begin(MessageKind.ChatMessages);
        w.WriteString(name);
        w.WriteLength(items.Length);
        foreach (var (sender, message) in items)
        {
            w.WriteString(sender);
            w.WriteBytes(message);
        }
        host.Send(s, w.WrittenSpan, RelayDelivery.Reliable);
    }

    private void Subscribe(ChatMember m, string name)
    {
        if (!m.Channels.Add(name)) return;
        var key = (App(m.Session), name);
        if (!_channels.TryGetValue(key, out var ch)) _channels[key] = ch = new Channel();
        NotifyMembership(ch, MessageKind.ChatUserSubscribed, name, m.Session.UserId);
        ch.Subscribers.Add(m);
    }

    private void Unsubscribe(ChatMember m, string name)
    {
        if (!m.Channels.Remove(name)) return;
        var key = (App(m.Session), name);
        if (!_channels.TryGetValue(key, out var ch)) return;
        ch.Subscribers.Remove(m);
        NotifyMembership(ch, MessageKind.ChatUserUnsubscribed, name, m.Session.UserId);
        if (ch.Subscribers.Count == 0 && ch.History.Count == 0) _channels.Remove(key);
    }

    private void NotifyMembership(Channel ch, MessageKind kind, string channel, string user)
    {
        if (ch.Subscribers.Count == 0) return;
        var w = host.Begin(kind);
        w.WriteString(channel);
        w.WriteString(user);
        foreach (var sub in ch.Subscribers) host.Send(sub.Session, w.WrittenSpan, RelayDelivery.Reliable);
    }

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
        var w = host.Begin(MessageKind.ChatStatus);
        w.WriteString(user);
        w.WriteInt32(status);
        w.WriteBool(withMessage);
        if (withMessage) w.WriteBytes(message ?? [(byte)0]);
        host.Send(to, w.WrittenSpan, RelayDelivery.Reliable);
    }
}
