using Korvane.Relay.Protocol;

namespace Korvane.Relay.Server;

/// <summary>One connected peer as the server sees it.</summary>
internal sealed class Session(int peerId, string endpoint)
{
    public int PeerId { get; } = peerId;
    public string Endpoint { get; } = endpoint;
    public bool Ready { get; set; }
    public SessionKind Kind { get; set; }
    public Partition Partition { get; set; }
    public string NickName { get; set; } = "";
    public string UserId { get; set; } = "";
    public string? Lobby { get; set; }
    public ServerRoom? Room { get; set; }
    public RoomActor? Actor { get; set; }
    public ChatMember? Chat { get; set; }
    public bool Closing { get; set; }

    public override string ToString() =>
        $"peer {PeerId} ({Endpoint}{(UserId.Length > 0 ? ", user " + UserId : "")}{(Room != null ? $", actor {Actor?.Number} in room '{Room.Name}'" : "")})";
}
