using VEKT.Internal;
using System.Globalization;
using System.Text;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Chat;

/// <summary>
/// The lobby's chat: a client of the room server's chat service beside the game's own connection, in the same region,
/// signed in under the player's nick name. Typed lines go to the selected channel; a line starting with a backslash
/// is a command. Who said a line is the name the server stamps on it; a line's payload is only its text, and one that
/// is not text is not shown.
/// </summary>
public class vx_LobbyChat : Component, IChatListener
{
    public const string DefaultChannel = "lobby";
    public const int MaxLineLength = 160;
    public const int MaxShownLines = 50;
    public const int HistoryLines = 10;

    /// <summary>The shortest time between two lines this client sends.</summary>
    public const float SendInterval = 0.5f;
    /// <summary>This client's own line when the server drops its lines for sending too many.</summary>
    public const string TooManyLinesText = "You are sending messages too fast; wait a moment.";

    public const string HelpText = "Commands: \\help, \\state <number> [message], \\subscribe or \\s <channels>, "
        + "\\unsubscribe or \\u <channels>, \\join or \\j <channel>, \\msg <user> <text>, \\clear";

    public Text? linesText;
    public Text? channelText;
    public InputField? input;
    public string[] channelsToJoin = [DefaultChannel];

    private readonly List<string> _lines = [];
    private readonly StringBuilder _shown = new();
    private RelayChatClient? _chat;
    private float _lastSent = float.NegativeInfinity;

    /// <summary>The channel typed lines go to.</summary>
    public string SelectedChannel { get; private set; } = DefaultChannel;

    public IReadOnlyList<string> Lines => _lines;

    public bool IsConnected => _chat is { CanChat: true };

    /// <summary>The chat's own client, while it runs.</summary>
    public RelayChatClient? ChatClient => _chat;

    /// <summary>The lobby's chat, found on first use; none when the scene has none.</summary>
    public static vx_LobbyChat? Instance => SceneInstance<vx_LobbyChat>.Get(includeInactive: true);

    private static RelayClient? Client => Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>()?.Client;

    /// <summary>Connects to the chat of the game connection's region under the nick name; nothing while connected or
    /// without a connection and a name.</summary>
    public bool Connect()
    {
        if (_chat != null || Client is not { IsConnected: true } client || vx_RelayNetwork.NickName.Length == 0)
            return false;
        RelayRegionConfig? region = client.Settings.Regions.FirstOrDefault(r => r.Code == client.CurrentRegion);
        if (region == null)
            return false;
        _chat = new RelayChatClient(this, client.Settings);
        if (_chat.Connect(region.ResolveEndpoint(), vx_RelayNetwork.NickName, region.Code))
            return true;
        _chat.Dispose();
        _chat = null;
        return false;
    }

    public void Disconnect()
    {
        if (_chat == null)
            return;
        _chat.Disconnect();
        _chat.Service();
        _chat.Dispose();
        _chat = null;
        Log.Info("Lobby chat disconnected");
    }

    protected override void OnFrame() => _chat?.Service();

    protected override void OnDestroyed() => Disconnect();

    /// <summary>The input field's line: a command, or text for the selected channel.</summary>
    public void Submit()
    {
        if (input == null)
            return;
        if (Submit(input.Text))
            input.Text = string.Empty;
    }

    /// <summary>Handles a typed line; false when it was not taken (empty, too soon after the last, not connected).</summary>
    public bool Submit(string text)
    {
        string line = (text ?? string.Empty).Replace("\r", string.Empty, StringComparison.Ordinal)
            .Replace("\n", " ", StringComparison.Ordinal).Trim();
        if (line.Length == 0)
            return false;
        if (line[0] == '\\')
        {
            Command(line);
            return true;
        }
        if (_chat is not { CanChat: true } chat || Time.UnscaledTime - _lastSent < SendInterval)
            return false;
        if (line.Length > MaxLineLength)
            line = line[..MaxLineLength];
        if (!chat.Publish(SelectedChannel, line))
            return false;
        _lastSent = Time.UnscaledTime;
        return true;
    }

    private void Command(string line)
    {
        string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        string[] args = words[1..];
        RelayChatClient? chat = _chat is { CanChat: true } c ? c : null;
        switch (words[0].ToLowerInvariant())
        {
            case "\\help":
                Post(HelpText);
                return;
            case "\\state" when args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int state):
                if (args.Length > 1)
                    chat?.SetStatus(state, string.Join(' ', args[1..]));
                else
                    chat?.SetStatus(state);
                return;
            case "\\subscribe" or "\\s" when args.Length > 0:
                chat?.JoinChannels(args, HistoryLines);
                return;
            case "\\unsubscribe" or "\\u" when args.Length > 0:
                chat?.LeaveChannels(args);
                return;
            case "\\join" or "\\j" when args.Length == 1:
                SelectChannel(args[0]);
                if (chat != null && !chat.Channels.ContainsKey(args[0]))
                    chat.JoinChannels([args[0]], HistoryLines);
                return;
            case "\\msg" when args.Length > 1:
                string message = string.Join(' ', args[1..]);
                chat?.SendPrivate(args[0], message.Length > MaxLineLength ? message[..MaxLineLength] : message);
                return;
            case "\\clear":
                _lines.Clear();
                Show();
                return;
            default:
                Post("The command '" + line + "' is invalid.");
                return;
        }
    }

    private void SelectChannel(string channel)
    {
        SelectedChannel = channel;
        if (channelText != null)
            channelText.Value = "#" + channel;
    }

    /// <summary>A line of this client's own (help, answers), shown to nobody else.</summary>
    public void Post(string line)
    {
        _lines.Add(line);
        if (_lines.Count > MaxShownLines)
            _lines.RemoveAt(0);
        Show();
    }

    private void Show()
    {
        if (linesText == null)
            return;
        _shown.Clear();
        int first = Math.Max(0, _lines.Count - 7);
        for (int i = first; i < _lines.Count; i++)
        {
            if (i > first)
                _shown.Append('\n');
            _shown.Append(_lines[i]);
        }
        linesText.Value = _shown.ToString();
    }

    private static string Clip(string text) => text.Length > MaxLineLength ? text[..MaxLineLength] : text;

    void IChatListener.OnChatConnected()
    {
        Log.Info("Lobby Chat connected");
        _chat?.JoinChannels(channelsToJoin, HistoryLines);
        SelectChannel(channelsToJoin.Length > 0 ? channelsToJoin[0] : DefaultChannel);
    }

    void IChatListener.OnChatDisconnected(RelayDisconnectCause cause) => Log.Info("Lobby chat disconnected");

    void IChatListener.OnChannelMessages(string channel, IReadOnlyList<string> senders, IReadOnlyList<object?> messages)
    {
        for (int i = 0; i < senders.Count; i++)
        {
            if (messages[i] is string text)
                Post("[" + channel + "] " + senders[i] + ": " + Clip(text));
        }
    }

    void IChatListener.OnPrivateMessage(string sender, object? message, string channel)
    {
        if (message is not string text || _chat is not { } chat)
            return;
        string other = channel.StartsWith(chat.UserId + ":", StringComparison.Ordinal) ? channel[(chat.UserId.Length + 1)..] : sender;
        Post(sender == chat.UserId ? "[to " + other + "] " + Clip(text) : "[from " + sender + "] " + Clip(text));
    }

    void IChatListener.OnChannelsJoined(IReadOnlyList<string> channels, IReadOnlyList<bool> results)
    {
        for (int i = 0; i < channels.Count; i++)
        {
            if (results[i])
                Post("Joined #" + channels[i]);
        }
    }

    void IChatListener.OnChannelsLeft(IReadOnlyList<string> channels)
    {
        foreach (string channel in channels)
        {
            Post("Left #" + channel);
            if (channel == SelectedChannel && _chat?.Channels.Keys.FirstOrDefault() is { } other)
                SelectChannel(other);
        }
    }

    void IChatListener.OnUserJoinedChannel(string channel, string user) => Post(user + " joined #" + channel);

    void IChatListener.OnUserLeftChannel(string channel, string user) => Post(user + " left #" + channel);

    void IChatListener.OnChatRefused(RelayOperation operation, RelayError error, string message)
    {
        if (error == RelayError.TooManyMessages)
            Post(TooManyLinesText);
    }
}
