using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// Turns weapon picks and throws into the weapon-pickup event, sent to every client including the sender, so that
/// every client removes a picked pickup and makes a thrown one under the same name. The event is applied in the order
/// the room delivers it: the first pick of a pickup removes it everywhere and a later pick finds nothing. The picker
/// is the actor the room stamped on the event, and a throw is taken only from the owner of the throwing body. A player
/// who enters asks the master for the pickups' state (again of a new master while none came), so each pickup exists
/// once for everyone: the map's taken ones are gone for him and the thrown ones lie where they lie.
/// </summary>
public class vx_GunPickUpManager : vx_GunPickUpManagerBase
{
    public const int PickType = 0;
    public const int ThrowType = 1;

    /// <summary>Longest name suffix a throw may give its pickup.</summary>
    public const int MaxNameLength = 64;

    /// <summary>Longest pickup name a state may carry: a template's name, a suffix and the thrower's actor.</summary>
    public const int MaxPickUpNameLength = 2 * MaxNameLength;

    /// <summary>The world weapons, each with its pickup template.</summary>
    public vx_WorldWeaponsContainer? weaponsContainer;

    /// <summary>Force per unit of throw direction, applied over one physics step.</summary>
    public float ForceImpulse = 350f;

    /// <summary>How far out along the throw a pickup without a body of its own lands.</summary>
    public const float LandingDistance = 1f;

    /// <summary>How far from a pickup the picker's body may stand on a receiver: the trigger's reach with room for
    /// the delay of the body's copy.</summary>
    public const float PickUpReach = 4f;

    // Per thrower: the weapon list of his that was in force, and what he threw under it; each listed gun is thrown
    // once until he lists it anew.
    private readonly Dictionary<int, (int[] Listed, List<int> Thrown)> _thrown = new();

    private Action<PropertyTable, RelayEvent>? _onEvent;
    private bool _listening;
    private readonly Listener _listener;

    // The map's pickups taken so far, for the state a player who enters is given.
    private readonly HashSet<string> _goneMapPickUps = new(StringComparer.Ordinal);

    // Until the master's state comes: every pick seen, so the state cannot bring back a pickup taken meanwhile.
    private readonly HashSet<string> _pickedBeforeState = new(StringComparer.Ordinal);
    private int _throws;

    public vx_GunPickUpManager() => _listener = new Listener(this);

    /// <summary>This client waits for the master's state of the pickups.</summary>
    public bool AwaitingState { get; private set; }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_listening || vx_RelayNetwork.Instance is null)
            return;
        _onEvent ??= OnEvent;
        vx_RelayNetwork.AddNetworkCallback(PropertiesKeys.WeaponPickUpEvent, _onEvent);
        vx_RelayNetwork.AddCallbackTarget(_listener);
        _listening = true;
        if (vx_RelayNetwork.IsConnectedInRoom && !vx_RelayNetwork.IsMasterClient)
        {
            AwaitingState = true;
            RequestState();
        }
    }

    protected override void OnDisabled()
    {
        if (_listening)
        {
            vx_RelayNetwork.RemoveNetworkCallback(_onEvent!);
            vx_RelayNetwork.RemoveCallbackTarget(_listener);
            _listening = false;
        }
        base.OnDisabled();
    }

    /// <summary>Asks every client to remove the pickup and hand its weapon to this client's inventory.</summary>
    public override void SendPickUp(PickUpData data)
    {
        var table = new PropertyTable
        {
            ["type"] = PickType,
            ["name"] = data.Identifier,
            ["gunID"] = data.GunID,
            ["bullets"] = data.Ammunition.Bullets,
            ["clips"] = data.Ammunition.Clips,
            ["actorID"] = LocalActor,
        };
        Send(vx_Hook.ApplyFilters(vx_Hook.Filter_PickUpWeaponSendData, table) ?? table);
    }

    /// <summary>Asks every client to make the thrown weapon's pickup; a grenade with no ammunition is not thrown.</summary>
    public override void ThrowGun(ThrowData data)
    {
        if (data.EmptyAmmo && WeaponFamilies.TryGet(data.WeaponType, out WeaponFamily? family) && family.Fire == FireKind.Throw)
            return;
        int clips = data.Data is { Length: > 0 } d ? d[0] : 0;
        int bullets = data.Data is { Length: > 1 } e ? e[1] : 0;
        var table = new PropertyTable
        {
            ["type"] = ThrowType,
            ["name"] = vx_RelayNetwork.NickName + (++_throws).ToString(CultureInfo.InvariantCulture),
            ["gunID"] = data.GunID,
            ["info"] = new[] { clips, bullets, vx_PlayerReferences.LocalPlayer?.ViewID ?? 0 },
            ["destroy"] = data.AutoDestroy,
            ["origin"] = data.Origin,
            ["dir"] = data.Direction,
        };
        Send(vx_Hook.ApplyFilters(vx_Hook.Filter_ThrowWeaponSendData, table) ?? table);
    }

    private static int LocalActor => vx_RelayNetwork.LocalPlayer?.ActorNumber ?? 0;

    private void Send(PropertyTable table)
    {
        // Outside a room (the offline arena) the event goes nowhere; this client applies it as its own.
        if (vx_RelayNetwork.Instance is { } network && network.SendDataOverNetwork(PropertiesKeys.WeaponPickUpEvent, table))
            return;
        Apply(table, LocalActor);
    }

    private void OnEvent(PropertyTable data, RelayEvent e) => Apply(data, e.SenderActorNumber);

    private void Apply(PropertyTable data, int sender)
    {
        if (!data.TryGetValue("type", out object? type) || type is not int kind)
            return;
        switch (kind)
        {
            case PickType:
                OnPick(data, sender);
                break;
            case ThrowType:
                OnThrow(data, sender);
                break;
            case PickUpStatesRequest.Type:
                OnStateRequest(sender);
                break;
            case PickUpStatesEvent.Type:
                OnStates(data, sender);
                break;
            default:
                break;
        }
    }

    private void RequestState()
    {
        var table = new PropertyTable();
        default(PickUpStatesRequest).WriteTo(table);
        if (vx_RelayNetwork.CurrentRoom?.GetPlayer(vx_RelayNetwork.CurrentRoom.MasterActorNumber) is { } master)
            vx_RelayNetwork.Instance?.SendDataOverNetworkToPlayer(PropertiesKeys.WeaponPickUpEvent, table, master);
    }

    /// <summary>The master answers a player who asks with the map's taken pickups and every thrown one lying.</summary>
    private void OnStateRequest(int sender)
    {
        if (!vx_RelayNetwork.IsMasterClient || vx_RelayNetwork.CurrentRoom?.GetPlayer(sender) is not { } asker)
            return;
        var lying = new List<vx_GunPickUp>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject is { ActiveSelf: true } child && child.GetComponent<vx_GunPickUp>() is { IsDestroyed: false } pickUp)
                lying.Add(pickUp);
        }
        var state = new PickUpStatesEvent([.. _goneMapPickUps], [.. lying.Select(p => p.SceneObject.Name)], [.. lying.Select(p => p.GunID)],
            [.. lying.Select(p => p.Ammunition.Bullets)], [.. lying.Select(p => p.Ammunition.Clips)], [.. lying.Select(p => p.Transform.Position)],
            [.. lying.Select(p => p.Transform.Rotation)], [.. lying.Select(p => p.RemainingLife)]);
        var table = new PropertyTable();
        state.WriteTo(table);
        vx_RelayNetwork.Instance?.SendDataOverNetworkToPlayer(PropertiesKeys.WeaponPickUpEvent, table, asker);
    }

    /// <summary>The master's state, taken once: the map's taken pickups go, the thrown ones this client lacks are
    /// made, except those a pick already took while the state travelled.</summary>
    private void OnStates(PropertyTable data, int sender)
    {
        if (!AwaitingState || !MasterAuthority.IsMaster(sender, "A weapon pickup state"))
            return;
        if (!PickUpStatesEvent.TryRead(data, out PickUpStatesEvent state))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "A malformed weapon pickup state from actor {0} was ignored.", sender));
            return;
        }
        AwaitingState = false;
        foreach (string name in state.Gone)
        {
            if (name is not null && SceneObject.Find(name)?.GetComponent<vx_GunPickUpBase>() is { } taken && taken.Transform.Parent != Transform)
                Remove(taken);
        }
        for (int i = 0; i < state.Count; i++)
        {
            string name = state.Names[i];
            if (name is null || name.Length > MaxPickUpNameLength || _pickedBeforeState.Contains(name) || SceneObject.Find(name) is not null
                || weaponsContainer?.GetWeaponInfoOf(state.Guns[i], true)?.PickUpWeaponPrefab is not { } template
                || !float.IsFinite(state.Positions[i].LengthSquared()) || !float.IsFinite(state.Life[i]))
                continue;
            Quaternion rotation = float.IsFinite(state.Rotations[i].LengthSquared()) && state.Rotations[i].LengthSquared() > 0.5f
                ? Quaternion.Normalize(state.Rotations[i])
                : Quaternion.Identity;
            vx_GunPickUpBase made = Make(template, name, state.Positions[i], rotation, state.Bullets[i], state.Clips[i], state.Life[i] >= 0f);
            if (made is vx_GunPickUp timed && state.Life[i] >= 0f)
                timed.DestroyIn = state.Life[i];
        }
        _pickedBeforeState.Clear();
    }

    private void OnPick(PropertyTable data, int sender)
    {
        if (data.GetValueOrDefault("name") is not string name || name.Length == 0)
            return;
        if (data.GetValueOrDefault("actorID") is int claimed && claimed != sender)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "A weapon pick from actor {0} naming actor {1} as the picker was ignored.", sender, claimed));
            return;
        }
        if (AwaitingState)
            _pickedBeforeState.Add(name);
        vx_GunPickUpBase? pickUp = SceneObject.Find(name)?.GetComponent<vx_GunPickUpBase>();
        // A pickup taken earlier in this frame is switched off at once: its removal only lands at the frame's end.
        if (pickUp is null || pickUp.IsDestroyed || !pickUp.SceneObject.ActiveSelf)
        {
            Log.Warning("This Gun does not exist in this scene");
            return;
        }
        if (vx_RelayNetwork.IsConnectedInRoom && !WithinReach(sender, pickUp.Transform.Position))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "A weapon pick from actor {0}, whose body is not within reach of '{1}', was ignored.",
                sender, Log.Shorten(name)));
            return;
        }
        // The weapon and its ammunition are the pickup's own, whatever the event says.
        if (sender == LocalActor)
        {
            vx_EventHandler.onPickUpGun?.Invoke(new GunPickUpData
            {
                ID = pickUp.GunID,
                ItemObject = pickUp.SceneObject,
                Clips = pickUp.Ammunition.Clips,
                Bullets = pickUp.Ammunition.Bullets,
            });
            vx_Hook.DoAction(vx_Hook.Action_OnPickUpWeapon, pickUp.SceneObject, data);
        }
        Remove(pickUp);
    }

    private void Remove(vx_GunPickUpBase pickUp)
    {
        if (pickUp.Transform.Parent != Transform)
            _goneMapPickUps.Add(pickUp.SceneObject.Name);
        pickUp.SceneObject.SetActive(false);
        Destroy(pickUp.SceneObject);
    }

    private void OnThrow(PropertyTable data, int sender)
    {
        if (data.GetValueOrDefault("gunID") is not int gunID || data.GetValueOrDefault("info") is not int[] { Length: 3 } info
            || data.GetValueOrDefault("name") is not string suffix || suffix.Length > MaxNameLength
            || data.GetValueOrDefault("origin") is not Vector3 origin || data.GetValueOrDefault("dir") is not Vector3 direction)
            return;
        if (weaponsContainer?.GetWeaponInfoOf(gunID, true)?.PickUpWeaponPrefab is not { } template)
            return;
        if (FindBody(info[2], sender) is not { } thrower)
            return;
        if (vx_RelayNetwork.IsConnectedInRoom && !Carries(sender, gunID))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "A throw of weapon {0} from actor {1}, who does not carry it, was ignored.", gunID, sender));
            return;
        }
        // The thrower's actor in the name keeps two players' throws apart, whatever suffixes they choose.
        string name = template.SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal) + suffix
            + " #" + sender.ToString(CultureInfo.InvariantCulture);
        if (SceneObject.Find(name) is not null)
        {
            Log.Warning("A thrown weapon named '" + Log.Shorten(name) + "' already lies in the scene; the throw was ignored.");
            return;
        }
        SceneObject made = Make(template, name, origin, Quaternion.Identity, info[1], info[0], data.GetValueOrDefault("destroy") is true).SceneObject;
        Collider[] own = made.GetComponentsInChildren<Collider>(true);
        foreach (Collider body in thrower.GetComponentsInChildren<Collider>(true))
        {
            foreach (Collider mine in own)
                Physics.IgnoreCollision(body, mine);
        }
        if (!float.IsFinite(direction.LengthSquared()))
            direction = Vector3.Zero;
        if (made.GetComponent<RigidBody>() is { } rigid)
            rigid.AddForce(direction * ForceImpulse);
        else
            made.Transform.Position = Landing(origin, direction);
        vx_Hook.DoAction(vx_Hook.Action_OnWorldViewWeaponInstance, made, data);
    }

    /// <summary>A pickup of the template under the manager, named for every client alike, with no more ammunition
    /// than its weapon's limits.</summary>
    private vx_GunPickUpBase Make(vx_GunPickUpBase template, string name, Vector3 position, Quaternion rotation, int bullets, int clips, bool autoDestroy)
    {
        SceneObject made = SceneObject.Instantiate(template.SceneObject, position, rotation);
        made.Name = name;
        made.Transform.SetParent(Transform, keepWorldPose: true);
        made.SetActive(true);
        var pickUp = made.GetComponent<vx_GunPickUpBase>()!;
        pickUp.Ammunition = new vx_GunPickUpBase.AmmoInformation(Math.Clamp(bullets, 0, template.Limit.Bullets), Math.Clamp(clips, 0, template.Limit.Clips));
        pickUp.AutoDestroy = autoDestroy;
        return pickUp;
    }

    /// <summary>Whether the sender's body here, alive, stands within <see cref="PickUpReach"/> of the point.</summary>
    private static bool WithinReach(int sender, Vector3 point)
    {
        if (Engine.Current.GetSystem<RelayNetworkSystem>() is not { } system)
            return false;
        foreach (RelayView view in system.Views)
        {
            if (!view.IsAlive() || view.OwnerActorNumber != sender || view.GetComponent<vx_PlayerReferences>() is not { } hub
                || (hub.playerHealthManager is { } health && health.IsDeath()))
                continue;
            if (Vector3.Distance(view.Transform.Position, point) <= PickUpReach)
                return true;
        }
        return false;
    }

    /// <summary>Whether the sender's published weapons list the gun and he has not thrown it since he listed it.</summary>
    private bool Carries(int sender, int gunID)
    {
        if (vx_RelayNetwork.CurrentRoom?.GetPlayer(sender) is not { } player
            || !player.CustomProperties.TryGet(PropertiesKeys.PlayerWeapons, out int[] listed) || listed is null
            || Array.IndexOf(listed, gunID) < 0)
            return false;
        if (!_thrown.TryGetValue(sender, out var entry) || !ReferenceEquals(entry.Listed, listed))
            _thrown[sender] = entry = (listed, new List<int>());
        if (entry.Thrown.Contains(gunID))
            return false;
        entry.Thrown.Add(gunID);
        return true;
    }

    /// <summary>Where a pickup without a body of its own comes to rest: a metre out along the throw, on the ground
    /// below.</summary>
    private static Vector3 Landing(Vector3 origin, Vector3 direction)
    {
        var flat = new Vector3(direction.X, 0f, direction.Z);
        Vector3 start = flat.LengthSquared() > 1e-6f ? origin + Vector3.Normalize(flat) * LandingDistance : origin;
        return Physics.Raycast(start, -Vector3.UnitY, out RaycastHit hit, 50f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            ? hit.Point
            : start;
    }

    /// <summary>The root of the throwing body, when that body belongs to the sender (offline: any body of this
    /// client).</summary>
    private static SceneObject? FindBody(int viewID, int sender)
    {
        if (vx_RelayNetwork.IsConnectedInRoom && !vx_RelayNetwork.IsRecordFromSender(viewID, sender))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "A weapon throw from actor {0} for a body it does not own was ignored.", sender));
            return null;
        }
        if (vx_RelayNetwork.IsConnectedInRoom)
            return Engine.Current.GetSystem<RelayNetworkSystem>()?.FindView(viewID)?.SceneObject.Transform.Root.SceneObject;
        return vx_PlayerReferences.LocalPlayer?.SceneObject;
    }

    /// <summary>The room callbacks the manager listens to while enabled.</summary>
    private sealed class Listener(vx_GunPickUpManager manager) : IRelayRoomCallbacks
    {
        // A new master answers a player whose question the old one left unanswered; one who became the master
        // himself has nobody left to ask.
        public void OnMasterChanged(RelayPlayer newMaster)
        {
            if (!manager.IsAlive() || !manager.AwaitingState)
                return;
            if (newMaster.IsLocal)
            {
                manager.AwaitingState = false;
                manager._pickedBeforeState.Clear();
            }
            else
            {
                manager.RequestState();
            }
        }
    }
}
