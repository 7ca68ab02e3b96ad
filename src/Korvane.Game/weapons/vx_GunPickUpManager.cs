using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>
/// Turns weapon picks and throws into the weapon-pickup event, sent to every client including the sender, so that
/// every client removes a picked pickup and makes a thrown one under the same name. The event is applied in the order
/// the room delivers it: the first pick of a pickup removes it everywhere and a later pick finds nothing. The picker
/// is the actor the room stamped on the event, and a throw is taken only from the owner of the throwing body.
/// </summary>
public class vx_GunPickUpManager : vx_GunPickUpManagerBase
{
    public const int PickType = 0;
    public const int ThrowType = 1;

    /// <summary>Longest name suffix a throw may give its pickup.</summary>
    public const int MaxNameLength = 64;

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

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_listening || vx_RelayNetwork.Instance is null)
            return;
        _onEvent ??= OnEvent;
        vx_RelayNetwork.AddNetworkCallback(PropertiesKeys.WeaponPickUpEvent, _onEvent);
        _listening = true;
    }

    protected override void OnDisabled()
    {
        if (_listening)
        {
            vx_RelayNetwork.RemoveNetworkCallback(_onEvent!);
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
        if (data.WeaponType == GunType.Grenade && data.EmptyAmmo)
            return;
        int clips = data.Data is { Length: > 0 } d ? d[0] : 0;
        int bullets = data.Data is { Length: > 1 } e ? e[1] : 0;
        var table = new PropertyTable
        {
            ["type"] = ThrowType,
            ["name"] = vx_RelayNetwork.NickName + Engine.Random.Range(0, 9999).ToString(CultureInfo.InvariantCulture),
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
        if (kind == PickType)
            OnPick(data, sender);
        else if (kind == ThrowType)
            OnThrow(data, sender);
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
        string name = template.SceneObject.Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal) + suffix;
        if (SceneObject.Find(name) is not null)
        {
            Log.Warning("A thrown weapon named '" + Log.Shorten(name) + "' already lies in the scene; the throw was ignored.");
            return;
        }
        SceneObject made = SceneObject.Instantiate(template.SceneObject, origin, Quaternion.Identity);
        made.Name = name;
        made.Transform.SetParent(Transform, keepWorldPose: true);
        made.SetActive(true);
        var pickUp = made.GetComponent<vx_GunPickUpBase>()!;
        // The weapon's own limits bound what the thrower says it held.
        pickUp.Ammunition = new vx_GunPickUpBase.AmmoInformation(Math.Clamp(info[1], 0, template.Limit.Bullets), Math.Clamp(info[0], 0, template.Limit.Clips));
        pickUp.AutoDestroy = data.GetValueOrDefault("destroy") is true;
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
}
