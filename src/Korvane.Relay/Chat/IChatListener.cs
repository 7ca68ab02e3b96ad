namespace Korvane.Relay.Chat;

/// <summary>What a chat client reports, only from <see cref="RelayChatClient.Service"/>. Members have empty
/// defaults.</summary>
public interface IChatListener
{
    void OnChatConnected() { }
    void OnChatDisconnected(RelayDisconnectCause cause) { }
    /// <summary>New messages of a public channel (history too, right after subscribing).</summary>
    void OnChannelMessages(string channel, IReadOnlyList<string> senders, IReadOnlyList<object?> messages) { }
    /// <summary>A private message; <paramref name="channel"/> names the conversation of the two users.</summary>
    void OnPrivateMessage(string sender, object? message, string channel) { }
    void OnChannelsJoined(IReadOnlyList<string> channels, IReadOnlyList<bool> results) { }
    void OnChannelsLeft(IReadOnlyList<string> channels) { }
    /// <summary>A watched user.s status changed (see <see cref="ChatStatus"/>).</summary>
    void OnUserStatus(string user, int status, bool gotMessage, object? message) { }
    void OnUserJoinedChannel(string channel, string user) { }
    void OnUserLeftChannel(string channel, string user) { }
    /// <summary>The server refused a line (<see cref="RelayOperation.ChatPublish"/> or
    /// <see cref="RelayOperation.ChatPrivate"/>): <see cref="RelayError.TooManyMessages"/> once at the start of a run
    /// of lines past the sender's budget, none of which reached anyone.</summary>
    void OnChatRefused(RelayOperation operation, RelayError error, string message) { }
}
