using Korvane.Platform;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// A pickup-like item that every client shows in the same state. It names itself uniquely, announces itself to the
/// others when it was created at run time (event 111), and sends its changes (event 112) when this client may make
/// them. An item placed in the map exists on every client already, so it keeps its scene name and is not announced.
/// </summary>
public class vx_NetworkItem : Component
{
    public enum ItemAuthority
    {
        All = 0,
        CreatorOnly = 1,
        MasterClientOnly = 2,
    }

    private const string CloneSuffix = "(Clone)";

    public ItemAuthority itemAuthority = ItemAuthority.All;

    /// <summary>Placed in the map rather than created at run time.</summary>
    public bool isSceneItem;

    /// <summary>The name and the owner are known.</summary>
    public bool isInitializated;

    /// <summary>Actor number of the creator; 0 for an item of the map.</summary>
    public int OwnerActorID = -1;

    protected string m_itemName = string.Empty;

    protected Collider? _collider;

    /// <summary>The unique name; when none is set one is made: the object's name without its clone mark, " [", a
    /// random key of seven characters and "]".</summary>
    public string ItemName
    {
        get
        {
            if (m_itemName.Length == 0)
                m_itemName = StripClone(SceneObject.Name) + " [" + vx_StringUtility.GenerateKey(7) + "]";
            return m_itemName;
        }
    }

    /// <summary>Names an item that its creator names itself.</summary>
    public void Setup(string uniqueName, int actorID)
    {
        m_itemName = uniqueName;
        OwnerActorID = actorID;
        isSceneItem = false;
        isInitializated = true;
        SceneObject.Name = uniqueName;
    }

    /// <summary>Makes the item name and announce itself anew at its first frame.</summary>
    public void OnLocalInstanced()
    {
        m_itemName = string.Empty;
        isInitializated = false;
    }

    /// <summary>Takes the name and owner of an item another client created.</summary>
    public void OnNetworkInstance(string itemName, int actorID)
    {
        isSceneItem = false;
        m_itemName = itemName;
        OwnerActorID = actorID;
        SceneObject.Name = itemName;
        isInitializated = true;
    }

    /// <summary>Whether this client may change the item.</summary>
    public bool IsAuthorized() => IsAuthorized(vx_RelayNetwork.LocalPlayer?.ActorNumber ?? -1);

    /// <summary>Whether the actor may change the item: anyone, its creator only, or the master client only.</summary>
    public bool IsAuthorized(int actorNumber) => itemAuthority switch
    {
        ItemAuthority.CreatorOnly => actorNumber == OwnerActorID,
        ItemAuthority.MasterClientOnly => MasterAuthority.IsMasterActor(actorNumber),
        _ => true,
    };

    /// <summary>Claims the item for this player on every client: the first claim of an item that is on, in the room's
    /// order, takes it (off until <paramref name="respawnAt"/> in server time, or destroyed when that is negative) and
    /// gives its contents to the claimant alone. False when there is no room to send the claim to.</summary>
    public bool TakeSync(double respawnAt) => !IsAuthorized() || SendChange(respawnAt >= 0d ? 0 : -1, respawnAt >= 0d ? respawnAt : null, true);

    /// <summary>Runs on every client when the item is taken by the actor, before it goes off or is destroyed; the
    /// taker's own client hands out the contents.</summary>
    public virtual void OnTaken(int byActorId)
    {
    }

    public void SetActiveSync(bool active) => SendChange(active ? 1 : 0);

    public void DestroySync() => SendChange(-1);

    /// <summary>When authorized, switches the item off on every client until the server instant
    /// <paramref name="serverTime"/>; each client switches it back on itself then.</summary>
    public void SetInactiveUntilSync(double serverTime) => SendChange(0, serverTime);

    /// <summary>Runs on every client before the item is destroyed by the actor.</summary>
    public virtual void OnBeforeDestroy(int byActorId, Team byTeam)
    {
    }

    protected override void OnCreated() => _collider ??= GetComponent<Collider>();

    protected override void OnStarted()
    {
        vx_ItemManagerBase? service = vx_ItemManagerBase.Instance;
        if (isInitializated)
        {
            service?.PoolItem(ItemName, this);
            return;
        }
        if (isSceneItem)
        {
            m_itemName = SceneObject.Name;
            OwnerActorID = 0;
            isInitializated = true;
            service?.PoolItem(ItemName, this);
            return;
        }
        string template = StripClone(SceneObject.Name);
        SceneObject.Name = ItemName;
        isInitializated = true;
        OwnerActorID = vx_RelayNetwork.LocalPlayer?.ActorNumber ?? -1;
        service?.PoolItem(ItemName, this);
        var created = new PropertyTable();
        new ItemCreatedEvent(template, ItemName, OwnerActorID, Transform.Position, Transform.Rotation).WriteTo(created);
        vx_RelayNetwork.SendNetworkEvent(ItemCreatedEvent.Code, created);
    }

    private bool SendChange(int active, double? respawnAt = null, bool take = false)
    {
        if (!IsAuthorized())
            return false;
        var changed = new PropertyTable();
        new ItemChangedEvent(ItemName, active, vx_RelayNetwork.LocalPlayer?.ActorNumber ?? -1, vx_RelayNetwork.LocalPlayer.GetPlayerTeam(),
            respawnAt ?? -1d, take).WriteTo(changed);
        return vx_RelayNetwork.Instance?.SendDataOverNetwork(ItemChangedEvent.Code, changed) ?? false;
    }

    private static string StripClone(string name) => name.Replace(" " + CloneSuffix, string.Empty).Replace(CloneSuffix, string.Empty);
}
