using Korvane.Relay.Protocol;

namespace Korvane.Relay.Server;

/// <summary>One connected peer as the server sees it.</summary>
internal sealed class Session(int peerId, string endpoint, long connectedMicros)
{
    private readonly LogThrottle _log = new();
    private string? _lobby;

    public int PeerId { get; } = peerId;
    public string Endpoint { get; } = endpoint;
    /// <summary>The endpoint without its port: what limits per address count.</summary>
    public string Address { get; } = AddressOf(endpoint);
    public long ConnectedMicros { get; } = connectedMicros;
    /// <summary>When the session last sent something other than a ping.</summary>
    public long LastActiveMicros { get; set; } = connectedMicros;
    public bool Ready { get; set; }
    public SessionKind Kind { get; set; }
    public Partition Partition { get; set; }
    public string NickName { get; set; } = "";
    public string UserId { get; set; } = "";
    /// <summary>The lobby the session is in; the partition's tally follows.</summary>
    public string? Lobby
    {
        get => _lobby;
        set
        {
            if (Tally != null && (_lobby == null) != (value == null)) Tally.AddInLobby(value != null ? 1 : -1);
            _lobby = value;
        }
    }
    /// <summary>The statistics of the partition the session is counted in: set while it is a greeted game session.</summary>
    public PartitionTally? Tally { get; set; }
    public ServerRoom? Room { get; set; }
    public RoomActor? Actor { get; set; }
    public ChatMember? Chat { get; set; }
    /// <summary>Wrong room passwords given since <see cref="WrongPasswordSinceMicros"/>.</summary>
    public int WrongPasswords { get; set; }
    public long WrongPasswordSinceMicros { get; set; }
    public bool Closing { get; set; }
    /// <summary>What the session's relayed messages may still make the server send (bytes and deliveries), as of
    /// <see cref="BudgetMicros"/>; below zero, what it sends is dropped until the budget refills.</summary>
    public double BudgetBytes { get; set; } = double.NaN;
    public double BudgetDeliveries { get; set; }
    public long BudgetMicros { get; set; }
    /// <summary>Relayed messages of this session dropped past its budget.</summary>
    public long OverBudget { get; set; }
    /// <summary>Log lines about this peer left out since the last one written.</summary>
    public int SuppressedLines => _log.Suppressed;

    /// <summary>Whether a line about this peer may be written now: a few per window, the rest only counted.</summary>
    public bool TakeLogLine(long nowMicros) => _log.Take(nowMicros);

    /// <summary>The count of lines left out, reset as it is reported.</summary>
    public int DrainSuppressed() => _log.Drain();

    /// <summary>The endpoint without its port.</summary>
    public static string AddressOf(string endpoint)
    {
        int colon = endpoint.LastIndexOf(':');
        return colon > 0 ? endpoint[..colon] : endpoint;
    }

    public override string ToString() =>
        $"peer {PeerId} ({Endpoint}{(UserId.Length > 0 ? ", user " + LogText.Escape(UserId) : "")}{(Room != null ? $", actor {Actor?.Number} in room '{LogText.Escape(Room.Name)}'" : "")})";
}
