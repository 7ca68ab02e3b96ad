using System.Buffers;
using Korvane.Relay.Protocol;
using Korvane.Relay.Transport;
using Korvane.Relay.Values;

namespace Korvane.Relay.Chat;

public enum ChatClientState : byte { Disconnected, Connecting, Connected, Disconnecting }

/// <summary>
/// A client of the chat service, separate from the room client: its own connection, channels, private messages
/// and online status. Like the room client it reports only from <see cref="Service"/>.
/// </summary>
public sealed class RelayChatClient : IClientLinkHandler, IDisposable
{
    private readonly IChatListener _listener;
    private readonly ClientSockets _sockets;
    private readonly RelayWriter _w = new(256);
    private readonly RelayReader _r = new();
    private readonly Queue<(byte[]? Buffer, int Length, RelayDisconnectCause Cause)> _incoming = new();
    private IClientLink? _link;
    private string _region = "";

    public RelayChatClient(IChatListener listener, RelaySettings? settings = null)
    {
        _listener = listener;
        Settings = settings ?? new RelaySettings();
        _sockets = new ClientSockets(Settings.DisconnectTimeoutMs);
        Codec = new RelayCodec(limits: Settings.Limits);
    }

    public RelaySettings Settings { get; }
    public RelayCodec Codec { get; }
    public ChatClientState State { get; private set; }
    public bool CanChat => State == ChatClientState.Connected;
    public string UserId { get; private set; } = "";
    public Dictionary<string, ChatChannel> Channels { get; } = new();
    public Dictionary<string, ChatChannel> Conversations { get; } = new();

    /// <summary>Connects as the given user to the region's chat.</summary>
    public bool Connect(RelayEndpoint endpoint, string userId, string region = "local")
    {
        if (State != ChatClientState.Disconnected || string.IsNullOrEmpty(userId)) return false;
        _link = endpoint.Connect(_sockets);
        UserId = userId;
        _region = region;
        State = ChatClientState.Connecting;
        return true;
    }

    /// <summary>Connects to the settings' fixed region, else the remembered best region.</summary>
    public bool Connect(string userId)
    {
        string code = Settings.FixedRegion.Length > 0 ? Settings.FixedRegion : Settings.RememberedRegion.Split(';')[0];
        var region = Settings.Regions.FirstOrDefault(r => r.Code == code) ?? Settings.Regions.FirstOrDefault(r => r.Enabled);
        return region != null && Connect(region.ResolveEndpoint(), userId, region.Code);
    }

    public void Disconnect()
    {
        if (_link == null) return;
        State = ChatClientState.Disconnecting;
        _link.Disconnect();
    }

    public void Service()
    {
        _link?.Poll(this);
        while (_incoming.TryDequeue(out var m))
        {
            if (m.Buffer == null)
            {
                _link = null;
                State = ChatClientState.Disconnected;
                Channels.Clear();
                Safe(() => _listener.OnChatDisconnected(m.Cause));
                continue;
            }
            try
            {
                _r.Reset(m.Buffer, 0, m.Length);
                Dispatch(_r);
            }
            catch (RelayFormatException)
            {
                // A malformed message is dropped; the connection goes on.
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(m.Buffer);
            }
        }
    }

    public bool JoinChannels(string[] channels, int messagesFromHistory = 0)
    {
        if (!CanChat || channels.Length == 0) return false;
        var w = Begin(MessageKind.ChatSubscribe);
        Wire.WriteStrings(w, channels);
        w.WriteInt32(messagesFromHistory);
        return Send();
    }

    public bool LeaveChannels(string[] channels)
    {
        if (!CanChat || channels.Length == 0) return false;
        Wire.WriteStrings(Begin(MessageKind.ChatUnsubscribe), channels);
        return Send();
    }

    /// <summary>Sends a message to a subscribed channel; every subscriber, this client included, receives it.</summary>
    public bool Publish(string channel, object? message)
    {
        if (!CanChat || !Channels.ContainsKey(channel)) return false;
        var w = Begin(MessageKind.ChatPublish);
        w.WriteString(channel);
        Codec.Write(w, message);
        return Send();
    }

    public bool SendPrivate(string userId, object? message)
    {
        if (!CanChat || string.IsNullOrEmpty(userId)) return false;
        var w = Begin(MessageKind.ChatPrivate);
        w.WriteString(userId);
        Codec.Write(w, message);
        return Send();
    }

    /// <summary>Sets the status watchers see; a message is optional and kept until replaced.</summary>
    public bool SetStatus(int status) => SetStatus(status, false, null);

    public bool SetStatus(int status, object? message) => SetStatus(status, true, message);

    private bool SetStatus(int status, bool withMessage, object? message)
    {
        if (!CanChat) return false;
        var w = Begin(MessageKind.ChatSetStatus);
        w.WriteInt32(status);
        w.WriteBool(withMessage);
        if (withMessage) Codec.Write(w, message);
        return Send();
    }

    /// <summary>Users whose status this client wants to hear about.</summary>
    public bool WatchUsers(string[] userIds)
    {
        if (!CanChat || userIds.Length == 0) return false;
        Wire.WriteStrings(Begin(MessageKind.ChatAddFriends), userIds);
        return Send();
    }

    public bool UnwatchUsers(string[] userIds)
    {
        if (!CanChat || userIds.Length == 0) return false;
        Wire.WriteStrings(Begin(MessageKind.ChatRemoveFriends), userIds);
        return Send();
    }

    public string PrivateChannelName(string otherUser) => UserId + ":" + otherUser;

    private RelayWriter Begin(MessageKind kind)
    {
        _w.Reset();
        _w.WriteByte((byte)kind);
        return _w;
    }

    private bool Send()
    {
        if (_w.Length > Settings.Limits.MaxMessageBytes)
            throw new ArgumentException($"a message of {_w.Length} bytes exceeds the limit of {Settings.Limits.MaxMessageBytes}");
        if (_link == null) return false;
        _link.Send(_w.WrittenSpan, RelayDelivery.Reliable);
        _link.Flush();
        return true;
    }

    private void Dispatch(RelayReader r)
    {
        var kind = (MessageKind)r.ReadByte();
        switch (kind)
        {
            case MessageKind.Welcome:
                UserId = r.ReadString(Wire.MaxNameBytes);
                State = ChatClientState.Connected;
                Safe(() => _listener.OnChatConnected());
                break;
            case MessageKind.Pong:
                break;
            case MessageKind.ChatSubscribed:
            {
                int n = r.ReadCount(2);
                var names = new string[n];
                var results = new bool[n];
                for (int i = 0; i < n; i++)
                {
                    names[i] = r.ReadString(Wire.MaxNameBytes);
                    results[i] = r.ReadBool();
                    if (results[i] && !Channels.ContainsKey(names[i])) Channels[names[i]] = new ChatChannel(names[i], false);
                }
                Safe(() => _listener.OnChannelsJoined(names, results));
                break;
            }
            case MessageKind.ChatUnsubscribed:
            {
                var names = Wire.ReadStrings(r, Wire.MaxNameBytes);
                foreach (var n in names) Channels.Remove(n);
                Safe(() => _listener.OnChannelsLeft(names));
                break;
            }
            case MessageKind.ChatMessages:
            {
                string channel = r.ReadString(Wire.MaxNameBytes);
                int n = r.ReadCount(2);
                var senders = new string[n];
                var messages = new object?[n];
                for (int i = 0; i < n; i++)
                {
                    senders[i] = r.ReadString(Wire.MaxNameBytes);
                    messages[i] = Codec.Read(r);
                }
                if (Channels.TryGetValue(channel, out var ch))
                {
                    for (int i = 0; i < n; i++) ch.Add(senders[i], messages[i]);
                }
                Safe(() => _listener.OnChannelMessages(channel, senders, messages));
                break;
            }
            case MessageKind.ChatPrivateMessage:
            {
                string sender = r.ReadString(Wire.MaxNameBytes);
                string target = r.ReadString(Wire.MaxNameBytes);
                var message = Codec.Read(r);
                string other = sender == UserId ? target : sender;
                string name = PrivateChannelName(other);
                if (!Conversations.TryGetValue(name, out var ch)) Conversations[name] = ch = new ChatChannel(name, true);
                ch.Add(sender, message);
                Safe(() => _listener.OnPrivateMessage(sender, message, name));
                break;
            }
            case MessageKind.ChatStatus:
            {
                string user = r.ReadString(Wire.MaxNameBytes);
                int status = r.ReadInt32();
                bool got = r.ReadBool();
                object? message = got ? Codec.Read(r) : null;
                Safe(() => _listener.OnUserStatus(user, status, got, message));
                break;
            }
            case MessageKind.ChatUserSubscribed or MessageKind.ChatUserUnsubscribed:
            {
                string channel = r.ReadString(Wire.MaxNameBytes);
                string user = r.ReadString(Wire.MaxNameBytes);
                bool joined = kind == MessageKind.ChatUserSubscribed;
                if (Channels.TryGetValue(channel, out var ch))
                {
                    if (joined) ch.Subscribers.Add(user);
                    else ch.Subscribers.Remove(user);
                }
                if (joined) Safe(() => _listener.OnUserJoinedChannel(channel, user));
                else Safe(() => _listener.OnUserLeftChannel(channel, user));
                break;
            }
            default:
                throw new RelayFormatException($"unknown chat message {(byte)kind}");
        }
    }

    private static void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("chat listener failed: " + e);
        }
    }

    void IClientLinkHandler.OnLinkConnected()
    {
        Wire.WriteHello(Begin(MessageKind.Hello), SessionKind.Chat, Settings.AppId, Settings.GameVersion, _region, UserId, UserId);
        Send();
    }

    void IClientLinkHandler.OnLinkData(byte[] buffer, int offset, int count, RelayDelivery delivery)
    {
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, count));
        Buffer.BlockCopy(buffer, offset, copy, 0, count);
        _incoming.Enqueue((copy, count, RelayDisconnectCause.None));
    }

    void IClientLinkHandler.OnLinkDisconnected(RelayDisconnectCause cause, string message)
    {
        if (State == ChatClientState.Disconnecting) cause = RelayDisconnectCause.ClientDisconnect;
        _incoming.Enqueue((null, 0, cause));
    }

    public void Dispose()
    {
        _link?.Disconnect();
        _link = null;
        _sockets.Dispose();
    }
}
