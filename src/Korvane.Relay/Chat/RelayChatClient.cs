/*
 * Keeps a chat connection and turns its messages into listener calls. Connect opens the link, and
 * from then on Service has to be called regularly: it polls the link, whose data and disconnect
 * callbacks here only fill a queue, then empties that queue through Dispatch. Channel, message and
 * status requests are refused until the server's welcome has been dispatched. A request that
 * returns true was handed to the link, no more; its outcome arrives as a later message, which
 * updates Channels or Conversations before the listener hears of it.
 */
using System.Buffers;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
using Korvane.Relay.Transport;
using Korvane.Relay.Values;

namespace Korvane.Relay.Chat;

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
    /// <summary>
    /// Holds received messages in arrival order. A null Buffer marks the end of the connection, and
    /// only then does Cause carry meaning.
    /// </summary>
    private readonly Queue<(byte[]? Buffer, int Length, RelayDisconnectCause Cause)> _incoming = new();
    private IClientLink? _link;
    private string _region = "";

    public RelayChatClient(IChatListener listener, RelaySettings? settings = null)
    {
        _listener = listener;
        Settings = settings ?? new RelaySettings();
        // Settings must be assigned first, because the sockets and the codec are both built from
        // it.
        _sockets = new ClientSockets(Settings.DisconnectTimeoutMs, Settings.ThreadlessSocket);
        Codec = new RelayCodec(limits: Settings.Limits);
    }

    public RelaySettings Settings { get; }
    public RelayCodec Codec { get; }
    /// <summary>Where the chat client reports a failing listener; none keeps it silent.</summary>
    public RelayLog? Log { get; set; }
    public ChatClientState State { get; private set; }
    public bool CanChat => State == ChatClientState.Connected;
    /// <summary>
    /// Holds the id given to Connect until the welcome replaces it with the server's;
    /// OnPrivateMessage compares senders with it.
    /// </summary>
    public string UserId { get; private set; } = "";
    public Dictionary<string, ChatChannel> Channels { get; } = new();
    /// <summary>
    /// Keyed by PrivateChannelName. Unlike Channels, it is not cleared when the connection ends.
    /// </summary>
    public Dictionary<string, ChatChannel> Conversations { get; } = new();

    /// <summary>Connects as the given user to the region's chat.</summary>
    public bool Connect(RelayEndpoint endpoint, string userId, string region = "local")
    {
        // A client that is connecting, connected or disconnecting must first reach Disconnected
        // through Service before it can connect again.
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
        // Takes the part before the first semicolon, so a remembered "eu;40" gives "eu". When no
        // region has the code, the first enabled one is used; with none enabled, the result is
        // false.
        string code = Settings.FixedRegion.Length > 0 ? Settings.FixedRegion : Settings.RememberedRegion.Split(';')[0];
        var region = Settings.Regions.FirstOrDefault(r => r.Code == code) ?? Settings.Regions.FirstOrDefault(r => r.Enabled);
        return region != null && Connect(region.ResolveEndpoint(), userId, region.Code);
    }

    public void Disconnect()
    {
        if (_link == null) return;
        // Set before the link is told, because OnLinkDisconnected reads it to report the end as
        // the client's own doing.
        State = ChatClientState.Disconnecting;
        _link.Disconnect();
    }

    public void Service()
    {
        _link?.Poll(this);
        while (_incoming.TryDequeue(out var m))
        {
            // The marker was queued behind the data that came before it, so those messages have
            // already been dispatched here.
            if (m.Buffer == null)
            {
                // Link, state and channels are reset before the listener runs, so it can call
                // Connect from within OnChatDisconnected.
                _link = null;
                State = ChatClientState.Disconnected;
                Channels.Clear();
                Safe(() => _listener.OnChatDisconnected(m.Cause));
                continue;
            }
            try
            {
                // The rented array may be longer than the message, so the reader is bounded by the
                // stored length.
                _r.Reset(m.Buffer, 0, m.Length);
                Dispatch(_r);
            }
            catch (RelayFormatException)
            {
                // A malformed message is dropped; the connection goes on.
            }
            finally
            {
                // Runs for malformed messages too, so each dequeued buffer goes back to the pool.
                ArrayPool<byte>.Shared.Return(m.Buffer);
            }
        }
    }

    /// <summary>
    /// Sends the request only; Channels gains its entries in OnSubscribed, so Publish to a new
    /// channel returns false until that answer is dispatched.
    /// </summary>
    public bool JoinChannels(string[] channels, int messagesFromHistory = 0)
    {
        if (!CanChat || channels.Length == 0) return false;
        return Send(new ChatSubscribeMessage { Channels = channels, History = messagesFromHistory });
    }

    public bool LeaveChannels(string[] channels)
    {
        if (!CanChat || channels.Length == 0) return false;
        return Send(new ChatUnsubscribeMessage { Channels = channels });
    }

    /// <summary>Sends a message to a subscribed channel; every subscriber, this client included, receives it.</summary>
    public bool Publish(string channel, object? message)
    {
        if (!CanChat || !Channels.ContainsKey(channel)) return false;
        return Send(new ChatPublishMessage { Channel = channel, Message = RelayedValue.Of(message) });
    }

    /// <summary>
    /// Stores nothing locally: the line enters Conversations only if the server sends it back,
    /// which OnPrivateMessage handles.
    /// </summary>
    public bool SendPrivate(string userId, object? message)
    {
        if (!CanChat || string.IsNullOrEmpty(userId)) return false;
        return Send(new ChatPrivateMessage { Target = userId, Message = RelayedValue.Of(message) });
    }

    /// <summary>Sets the status watchers see; a message is optional and kept until replaced.</summary>
    public bool SetStatus(int status) => SetStatus(status, false, null);

    public bool SetStatus(int status, object? message) => SetStatus(status, true, message);

    /// <summary>
    /// The flag tells a missing message from a null one: SetStatus(2) sends HasMessage false, while
    /// SetStatus(2, null) sends it true with a null value.
    /// </summary>
    private bool SetStatus(int status, bool withMessage, object? message)
    {
        if (!CanChat) return false;
        return Send(new ChatSetStatusMessage { Status = status, HasMessage = withMessage, Message = RelayedValue.Of(message) });
    }

    /// <summary>Users whose status this client wants to hear about.</summary>
    public bool WatchUsers(string[] userIds)
    {
        if (!CanChat || userIds.Length == 0) return false;
        return Send(new ChatAddFriendsMessage { UserIds = userIds });
    }

    public bool UnwatchUsers(string[] userIds)
    {
        if (!CanChat || userIds.Length == 0) return false;
        return Send(new ChatRemoveFriendsMessage { UserIds = userIds });
    }

    /// <summary>
    /// The own id comes first, so the name is local to each side: ann sees "ann:bob" where bob sees
    /// "bob:ann".
    /// </summary>
    public string PrivateChannelName(string otherUser) => UserId + ":" + otherUser;

    /// <summary>
    /// Does not check CanChat, since the hello must go out while still Connecting; public callers
    /// check it themselves. An oversized message throws before the link is looked at, so nothing of
    /// it is sent.
    /// </summary>
    private bool Send<T>(T message) where T : struct, IRelayMessage
    {
        WireMessage.Write(_w, message, Codec);
        if (_w.Length > Settings.Limits.MaxMessageBytes)
            throw new ArgumentException($"a message of {_w.Length} bytes exceeds the limit of {Settings.Limits.MaxMessageBytes}");
        if (_link == null) return false;
        _link.Send(_w.WrittenSpan, RelayDelivery.Reliable);
        _link.Flush();
        return true;
    }

    private T Read<T>(RelayReader r) where T : struct, IRelayMessage => WireMessage.Read<T>(r, Codec);

    private void Dispatch(RelayReader r)
    {
        // The first byte selects the message type. An unknown kind throws the exception that
        // Service catches, so that message alone is dropped.
        var kind = (MessageKind)r.ReadByte();
        switch (kind)
        {
            case MessageKind.Welcome: OnWelcome(Read<WelcomeMessage>(r)); break;
            case MessageKind.Pong: Read<PongMessage>(r); break;
            case MessageKind.ChatSubscribed: OnSubscribed(Read<ChatSubscribedMessage>(r)); break;
            case MessageKind.ChatUnsubscribed: OnUnsubscribed(Read<ChatUnsubscribedMessage>(r)); break;
            case MessageKind.ChatMessages: OnMessages(Read<ChatMessagesMessage>(r)); break;
            case MessageKind.ChatPrivateMessage: OnPrivateMessage(Read<ChatPrivateMessageMessage>(r)); break;
            case MessageKind.ChatStatus: OnStatus(Read<ChatStatusMessage>(r)); break;
            case MessageKind.ChatUserSubscribed: OnUserSubscribed(Read<ChatUserSubscribedMessage>(r)); break;
            case MessageKind.ChatUserUnsubscribed: OnUserUnsubscribed(Read<ChatUserUnsubscribedMessage>(r)); break;
            case MessageKind.OperationFailed: OnRefused(Read<OperationFailedMessage>(r)); break;
            default: throw new RelayFormatException($"unknown chat message {(byte)kind}");
        }
    }

    private void OnWelcome(WelcomeMessage m)
    {
        UserId = m.UserId;
        State = ChatClientState.Connected;
        Safe(() => _listener.OnChatConnected());
    }

    private void OnSubscribed(ChatSubscribedMessage m)
    {
        for (int i = 0; i < m.Channels.Length; i++)
        {
            string name = m.Channels[i];
            // With channels "a" and "b" and results true and false, only "a" gets an entry, though
            // the listener is told of both. A channel already present keeps its stored messages
            // and subscribers.
            if (m.Joined[i] && !Channels.ContainsKey(name)) Channels[name] = new ChatChannel(name, false);
        }
        Safe(() => _listener.OnChannelsJoined(m.Channels, m.Joined));
    }

    private void OnUnsubscribed(ChatUnsubscribedMessage m)
    {
        // The stored messages and subscribers go with the entry, so joining again starts from an
        // empty ChatChannel.
        foreach (var n in m.Channels) Channels.Remove(n);
        Safe(() => _listener.OnChannelsLeft(m.Channels));
    }

    private void OnMessages(ChatMessagesMessage m)
    {
        var senders = new string[m.Lines.Length];
        var messages = new object?[m.Lines.Length];
        for (int i = 0; i < senders.Length; i++)
        {
            senders[i] = m.Lines[i].Sender;
            messages[i] = m.Lines[i].Message.Value;
        }
        // Lines of a channel not in Channels are not stored, but the listener still receives them.
        if (Channels.TryGetValue(m.Channel, out var ch))
        {
            for (int i = 0; i < senders.Length; i++) ch.Add(senders[i], messages[i]);
        }
        Safe(() => _listener.OnChannelMessages(m.Channel, senders, messages));
    }

    private void OnPrivateMessage(ChatPrivateMessageMessage m)
    {
        // Picks the other side of the conversation, so both directions share one entry: for ann, a
        // line from bob and her own line to bob both land in "ann:bob".
        string other = m.Sender == UserId ? m.Target : m.Sender;
        string name = PrivateChannelName(other);
        if (!Conversations.TryGetValue(name, out var ch)) Conversations[name] = ch = new ChatChannel(name, true);
        var message = m.Message.Value;
        ch.Add(m.Sender, message);
        Safe(() => _listener.OnPrivateMessage(m.Sender, message, name));
    }

    private void OnRefused(OperationFailedMessage m) =>
        Safe(() => _listener.OnChatRefused(m.Operation, m.Error, m.Message));

    private void OnStatus(ChatStatusMessage m) =>
        Safe(() => _listener.OnUserStatus(m.User, m.Status, m.HasMessage, m.Message.Value));

    private void OnUserSubscribed(ChatUserSubscribedMessage m)
    {
        // Subscribers is built from these notices alone, so it holds the users announced since the
        // entry was created, not necessarily those already there.
        if (Channels.TryGetValue(m.Channel, out var ch)) ch.Subscribers.Add(m.User);
        Safe(() => _listener.OnUserJoinedChannel(m.Channel, m.User));
    }

    private void OnUserUnsubscribed(ChatUserUnsubscribedMessage m)
    {
        if (Channels.TryGetValue(m.Channel, out var ch)) ch.Subscribers.Remove(m.User);
        Safe(() => _listener.OnUserLeftChannel(m.Channel, m.User));
    }

    /// <summary>
    /// Runs a listener call so that its exception cannot leave Service, which would hold up the
    /// messages still queued until the next call. With no Log set, the exception is swallowed.
    /// </summary>
    private void Safe(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            Log?.Invoke(RelayLogLevel.Error, "chat listener failed", e);
        }
    }

    void IClientLinkHandler.OnLinkConnected()
    {
        // The server's welcome, not this connection event, moves State to Connected.
        Send(HelloMessage.For(SessionKind.Chat, Settings.AppId, Settings.GameVersion, _region, UserId, UserId));
    }

    void IClientLinkHandler.OnLinkData(byte[] buffer, int offset, int count, RelayDelivery delivery)
    {
        // Service reads the queue only after Poll returns, so the bytes are copied to outlive this
        // call. The buffer belongs to the queue entry until Service returns it to the pool.
        var copy = ArrayPool<byte>.Shared.Rent(Math.Max(1, count));
        Buffer.BlockCopy(buffer, offset, copy, 0, count);
        _incoming.Enqueue((copy, count, RelayDisconnectCause.None));
    }

    void IClientLinkHandler.OnLinkDisconnected(RelayDisconnectCause cause, string message)
    {
        // Once Disconnect was called, the end counts as the client's own, whatever cause the link
        // gives.
        if (State == ChatClientState.Disconnecting) cause = RelayDisconnectCause.ClientDisconnect;
        _incoming.Enqueue((null, 0, cause));
    }

    public void Dispose()
    {
        // The link is ended before the sockets it was opened on are disposed; with it cleared, a
        // later Service has nothing to poll.
        _link?.Disconnect();
        _link = null;
        _sockets.Dispose();
    }
}
