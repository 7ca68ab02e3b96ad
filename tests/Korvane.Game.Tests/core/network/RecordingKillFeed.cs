using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.Game.Tests.Core.Network;

/// <summary>A kill feed that keeps every line it is handed, with the sender stamped on it.</summary>
internal sealed class RecordingKillFeed : vx_KillFeedBase
{
    public readonly List<(PropertyTable Data, int Sender)> Lines = new();

    public override void OnMessageReceive(PropertyTable data, RelayEvent received) =>
        Lines.Add((data, received.SenderActorNumber));

    public override void SendKillMessageEvent(FeedData feedData) => throw new NotSupportedException();

    public override void SendMessageEvent(string message, bool localOnly) => throw new NotSupportedException();

    public override void SendTeamHighlightMessage(string teamHighlightMessage, string normalMessage, Team playerTeam) =>
        throw new NotSupportedException();
}
