using System.Globalization;
using System.Text;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The doors of a level scene and their network protocol, event 119. A state change ("cmd" 1, "id", "state") goes
/// from any player to every client, the sender included, and each client swings its copy in the room's order, so all
/// copies agree. A player who enters later gets the state of every door from the master client ("cmd" 0, "data":
/// one "state|" per entry of <see cref="allDoors"/>) and sets them at once; the last change of each door it heard
/// before that text arrived is applied again after it, since the text may be older than the change. A change is taken only from
/// a player in the room, for a listed door and a state that exists; the full state only from the master client.
/// </summary>
public class vx_DoorManager : vx_Behaviour
{
    public const string CommandKey = "cmd";
    public const string IdKey = "id";
    public const string StateKey = "state";
    public const string DataKey = "data";
    public const int FullStateCommand = 0;
    public const int StateChangeCommand = 1;

    public const string NotListedWarning = "This door is not listed in vx_DoorManager -> All Doors.";

    /// <summary>Every door of the level in the order set up with it; the index is the door's network id.</summary>
    public readonly List<vx_DoorBase?> allDoors = new();

    /// <summary>The doors in the local player's view now.</summary>
    public readonly List<vx_DoorBase> toUpdateDoors = new();

    private readonly Dictionary<int, vx_DoorBase.State> _heardBeforeFullState = new();
    private Action<PropertyTable, RelayEvent>? _onMessage;
    private Action<RelayPlayer>? _onPlayerEnter;
    private bool _listening;
    private bool _awaitingFullState;

    public static vx_DoorManager? Instance => SceneInstance<vx_DoorManager>.Get();

    /// <summary>This client entered a room it is not the master of and has not had the full state yet.</summary>
    public bool IsAwaitingFullState => _awaitingFullState;

    /// <summary>Door messages refused since the manager was made.</summary>
    public int RefusedMessages { get; private set; }

    public static void AddUpdateDoor(vx_DoorBase door)
    {
        if (Instance is { } manager && !manager.toUpdateDoors.Contains(door))
            manager.toUpdateDoors.Add(door);
    }

    public static void RemoveUpdateDoor(vx_DoorBase door) => Instance?.toUpdateDoors.Remove(door);

    /// <summary>Asks every client to set <paramref name="door"/> to <paramref name="newState"/>; outside a room this
    /// client sets it alone.</summary>
    public static void SentDoorStateToAll(vx_DoorBase door, vx_DoorBase.State newState)
    {
        ArgumentNullException.ThrowIfNull(door);
        if (Instance is not { } manager)
            return;
        if (door.DoorID == -1)
            door.DoorID = manager.allDoors.IndexOf(door);
        if (door.DoorID == -1)
        {
            Log.Warning(NotListedWarning);
            return;
        }
        var table = new PropertyTable
        {
            [CommandKey] = StateChangeCommand,
            [IdKey] = door.DoorID,
            [StateKey] = (int)newState,
        };
        if (vx_RelayNetwork.Instance is { } network && network.SendDataOverNetwork(PropertiesKeys.DoorSystem, table))
            return;
        manager.SentDoorStateLocally(table);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_listening)
            return;
        _onMessage ??= OnNetworkMessage;
        _onPlayerEnter ??= OnNewPlayerEnter;
        vx_RelayCallbacks.PlayerEnteredRoom += _onPlayerEnter;
        vx_RelayNetwork.AddNetworkCallback(PropertiesKeys.DoorSystem, _onMessage);
        _awaitingFullState = vx_RelayNetwork.InRoom && !vx_RelayNetwork.IsMasterClient;
        _listening = true;
    }

    protected override void OnDisabled()
    {
        if (_listening)
        {
            vx_RelayCallbacks.PlayerEnteredRoom -= _onPlayerEnter;
            vx_RelayNetwork.RemoveNetworkCallback(_onMessage!);
            _listening = false;
        }
        base.OnDisabled();
    }

    protected internal override void OnUpdate() => UpdateDoors();

    /// <summary>The doors in view check the interact action, in the order they came into view.</summary>
    public void UpdateDoors()
    {
        for (int i = 0; i < toUpdateDoors.Count; i++)
            toUpdateDoors[i].OnUpdateDoor();
    }

    /// <summary>The receiver of event 119, with the sender the room stamped on it.</summary>
    public void OnNetworkMessage(PropertyTable data, RelayEvent e)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(e);
        int sender = e.SenderActorNumber;
        if (vx_RelayNetwork.CurrentRoom is { } room && room.GetPlayer(sender) is null)
        {
            Refuse($"a door message from actor {sender}, who is not in the room");
            return;
        }
        if (data.GetValueOrDefault(CommandKey) is not int command)
        {
            Refuse($"a door message without a command from actor {sender}");
            return;
        }
        if (command == StateChangeCommand)
        {
            if (ReadStateChange(data, sender) is { } change)
                Apply(change.Id, change.State);
        }
        else if (command == FullStateCommand)
        {
            if (vx_RelayNetwork.CurrentRoom is not null && !MasterAuthority.IsMasterActor(sender))
            {
                Refuse($"the state of all doors from actor {sender}, who is not the master client");
                return;
            }
            if (data.GetValueOrDefault(DataKey) is not string text)
            {
                Refuse($"the state of all doors without its text from actor {sender}");
                return;
            }
            PrepareAllDoors(text);
        }
        else
        {
            Refuse($"door command {command} from actor {sender}");
        }
    }

    /// <summary>Applies a state-change table made on this client (outside a room).</summary>
    public void SentDoorStateLocally(PropertyTable data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (ReadStateChange(data, vx_RelayNetwork.LocalPlayer?.ActorNumber ?? 0) is { } change)
            Apply(change.Id, change.State);
    }

    /// <summary>Sets every door at once from a full-state text, then again the changes heard before it.</summary>
    public void PrepareAllDoors(string compiledData)
    {
        ArgumentNullException.ThrowIfNull(compiledData);
        if (compiledData.Length > MaxFullStateLength)
        {
            Refuse($"a door state text of {compiledData.Length} characters for {allDoors.Count} doors");
            return;
        }
        string[] items = compiledData.Split('|');
        for (int i = 0; i < items.Length && i < allDoors.Count; i++)
        {
            if (items[i].Length == 0 || allDoors[i] is not { } door)
                continue;
            if (!int.TryParse(items[i], NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value > vx_DoorBase.MaxState)
            {
                Refuse($"door state '{Log.Shorten(items[i])}' for door {i} in the state text");
                continue;
            }
            door.SetDoorStateInstantly((vx_DoorBase.State)value);
        }
        if (_awaitingFullState)
        {
            _awaitingFullState = false;
            foreach ((int id, vx_DoorBase.State state) in _heardBeforeFullState)
                allDoors[id]?.SetDoorStateInstantly(state);
            _heardBeforeFullState.Clear();
        }
    }

    /// <summary>On the master client: sends the state of every door to a player who entered the room.</summary>
    public void OnNewPlayerEnter(RelayPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!vx_RelayNetwork.IsMasterClient)
            return;
        var table = new PropertyTable
        {
            [CommandKey] = FullStateCommand,
            [DataKey] = CompileAllDoors(),
        };
        vx_RelayNetwork.Instance?.SendDataOverNetworkToPlayer(PropertiesKeys.DoorSystem, table, player);
    }

    /// <summary>One "state|" per entry of <see cref="allDoors"/>; an empty entry gives an empty item, so every item
    /// stays at its door's index.</summary>
    public string CompileAllDoors()
    {
        var text = new StringBuilder(allDoors.Count * 2);
        foreach (vx_DoorBase? door in allDoors)
        {
            if (door.IsAlive())
                text.Append(((int)door!.DoorState).ToString(CultureInfo.InvariantCulture));
            text.Append('|');
        }
        return text.ToString();
    }

    private int MaxFullStateLength => (allDoors.Count * 2) + 16;

    private (int Id, vx_DoorBase.State State)? ReadStateChange(PropertyTable data, int sender)
    {
        if (data.GetValueOrDefault(IdKey) is not int id || data.GetValueOrDefault(StateKey) is not int state)
        {
            Refuse($"a door change without an id or a state from actor {sender}");
            return null;
        }
        if ((uint)id >= (uint)allDoors.Count || !allDoors[id].IsAlive())
        {
            Refuse($"a change of door {id} from actor {sender}; the level lists {allDoors.Count} doors");
            return null;
        }
        if ((uint)state > vx_DoorBase.MaxState)
        {
            Refuse($"door state {state} for door {id} from actor {sender}");
            return null;
        }
        return (id, (vx_DoorBase.State)state);
    }

    private void Apply(int id, vx_DoorBase.State state)
    {
        allDoors[id]!.SetDoorState(state);
        if (_awaitingFullState)
            _heardBeforeFullState[id] = state;
    }

    private void Refuse(string what)
    {
        RefusedMessages++;
        Log.Warning($"The door manager refused {what}.");
    }
}
