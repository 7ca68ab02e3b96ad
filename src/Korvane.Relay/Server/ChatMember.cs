using Korvane.Relay.Chat;
using Korvane.Relay.Protocol;
using Korvane.Relay.Protocol.Messages;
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
    /// <summary>Whether this connection's last line was refused for its user's budget: only the first refusal of a run
    /// is answered.</summary>
    public bool Refused { get; set; }
}
