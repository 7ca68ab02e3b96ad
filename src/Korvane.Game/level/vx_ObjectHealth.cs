using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// A destructible object with health of its own, dealt the hits of the hit boxes on its colliders. With <see cref="syncOverNetwork"/> every hit travels through the
/// object's room authority (the master client for a map's object): a client that is not the authority sends its hit
/// to it, the authority checks that the attacker named is the sender's own body and the amount is a hit's, and tells
/// every client, so every copy applies the same hits in the same order and the object is destroyed once. The score and
/// the hit markers go only to the client whose player dealt the hit; a hit without a known attacker credits no one. A
/// player who enters the room later gets the current health from the master client; an object already destroyed is
/// then removed on his client too.
/// </summary>
public class vx_ObjectHealth : vx_HitboxManagerBase
{
    /// <summary>What an object-health message carries.</summary>
    public enum EventType
    {
        Damage = 0,
        HealthSync = 1,
    }

    /// <summary>The largest hit the authority passes on.</summary>
    public const int MaxDamagePerHit = 1000;

    public int Health = 100;

    /// <summary>Score given to the destroying player.</summary>
    public int ScoreForDestroy = 100;

    /// <summary>Replicate damage and health through the remote call.</summary>
    public bool syncOverNetwork = true;

    /// <summary>Remove the object from the world when destroyed.</summary>
    public bool DestroyOnDeath = true;

    /// <summary>Players of this team cannot damage the object; None lets everyone.</summary>
    public Team team = Team.None;

    /// <summary>Made at the object's position when it is destroyed.</summary>
    public SceneObject? DestroyEffect;

    public Action? onDestroy;

    /// <summary>Raised with the new health after each hit.</summary>
    public Action<int>? onDamage;

    public bool isDead;
    public RelayView? netView;

    /// <summary>Taken from <see cref="Health"/> the first time it is needed; -1 until then.</summary>
    public int maxHealth = -1;

    /// <summary>The view id of the player whose hit was applied last; -1 for none.</summary>
    public int lastActor = -1;

    private Action<RelayPlayer>? _onPlayerEnter;
    private bool _listening;

    /// <summary>Object-health messages refused since the object was made.</summary>
    public int RefusedMessages { get; private set; }

    protected override void OnEnabled()
    {
        if (_listening)
            return;
        _onPlayerEnter ??= OnPlayerEnterInRoom;
        vx_RelayCallbacks.PlayerEnteredRoom += _onPlayerEnter;
        _listening = true;
    }

    protected override void OnDisabled()
    {
        if (!_listening)
            return;
        vx_RelayCallbacks.PlayerEnteredRoom -= _onPlayerEnter;
        _listening = false;
    }

    /// <summary>A weapon's hit on one of the object's hit boxes.</summary>
    public override void OnHit(DamageData damageData, vx_HitBoxBase hitBox) => OnHit(damageData);

    /// <summary>A hit on the object from a weapon; ignored once destroyed or from the object's own team.</summary>
    public void OnHit(DamageData damage)
    {
        ArgumentNullException.ThrowIfNull(damage);
        if (isDead || (team != Team.None && team == vx_VEKT.LocalPlayer.Team))
            return;
        if (syncOverNetwork)
            SendEvent(EventType.Damage, damage.Damage, damage.ActorViewID, false);
        else
            ObjectHealthEvent(EventType.Damage, damage.Damage, damage.ActorViewID);
    }

    /// <summary>Tells every client of a hit or a health value, through the object's authority.</summary>
    public void SendEvent(EventType type, int value, int actorViewId, bool ownerOnly)
    {
        if (!syncOverNetwork)
        {
            ObjectHealthEvent(type, value, actorViewId);
            return;
        }
        if (NetView is not { } view)
            return;
        if (ownerOnly && !view.IsMine)
            return;
        if (!vx_RelayNetwork.InRoom)
        {
            ObjectHealthEvent(type, value, actorViewId);
            return;
        }
        if (IsAuthority(vx_RelayNetwork.LocalPlayer?.ActorNumber ?? 0))
            view.Call(CallTarget.All, new ObjectHealthCall((int)type, value, actorViewId));
        // Only hits go to the authority; a health value is the authority's alone to send.
        else if (type == EventType.Damage && view.Controller is { } authority)
            view.Call(authority, new ObjectDamageRequestCall(value, actorViewId));
    }

    [RemoteCall]
    private void ObjectHealthEvent(ObjectHealthCall call, RelayMessageInfo info)
    {
        if (!IsAuthority(info.SenderActorNumber))
        {
            Refuse($"an object-health message from actor {info.SenderActorNumber}, who is not the object's authority");
            return;
        }
        ObjectHealthEvent((EventType)call.Type, call.Value, call.FromActor);
    }

    [RemoteCall]
    private void RequestObjectDamage(ObjectDamageRequestCall call, RelayMessageInfo info)
    {
        (int value, int fromActor) = call;
        int sender = info.SenderActorNumber;
        if (!IsAuthority(vx_RelayNetwork.LocalPlayer?.ActorNumber ?? 0))
        {
            Refuse($"a hit from actor {sender}, which only the object's authority takes");
            return;
        }
        if (value < 1 || value > MaxDamagePerHit)
        {
            Refuse($"a hit of {value} from actor {sender}");
            return;
        }
        if (!vx_RelayNetwork.IsRecordFromSender(fromActor, sender))
        {
            Refuse($"a hit in the name of view {fromActor} from actor {sender}, who does not drive it");
            return;
        }
        if (!isDead && NetView is { } view)
            view.Call(CallTarget.All, new ObjectHealthCall((int)EventType.Damage, value, fromActor));
    }

    /// <summary>Applies a hit or a health value the authority passed on.</summary>
    public void ObjectHealthEvent(EventType type, int value, int fromActor)
    {
        lastActor = fromActor;
        if (type == EventType.Damage)
        {
            ApplyDamage(value);
            return;
        }
        if (type != EventType.HealthSync)
            return;
        if (maxHealth == -1)
            maxHealth = Health;
        Health = Math.Clamp(value, 0, maxHealth);
        // The object was destroyed before this client came: it goes without effect, events or score.
        if (Health <= 0 && !isDead)
        {
            isDead = true;
            Remove();
        }
    }

    public void ApplyDamage(int damage)
    {
        if (isDead)
            return;
        if (maxHealth == -1)
            maxHealth = Health;
        Health = Math.Clamp(Health - damage, 0, maxHealth);
        if (LastActorIsLocalPlayer)
            vx_CrosshairBase.Instance?.OnHit(Health <= 0);
        onDamage?.Invoke(Health);
        if (Health <= 0)
            Destroy();
    }

    /// <summary>Adds health up to the maximum, which a never-damaged object takes from its starting health.</summary>
    public void ApplyHealth(int value)
    {
        if (maxHealth == -1)
            maxHealth = Health;
        Health = Math.Min(Health + value, maxHealth);
    }

    /// <summary>The hit applied last was the local player's own; false for a hit without an attacker.</summary>
    public bool LastActorIsLocalPlayer => lastActor > 0 && lastActor == vx_VEKT.LocalPlayer.ViewID;

    public void Destroy()
    {
        isDead = true;
        if (LastActorIsLocalPlayer && ScoreForDestroy > 0)
            vx_RelayNetwork.LocalPlayer.PostScore(ScoreForDestroy);
        if (DestroyEffect is not null)
            SceneObject.Instantiate(DestroyEffect, Transform.Position, Quaternion.Identity);
        onDestroy?.Invoke();
        if (DestroyOnDeath)
            Remove();
    }

    /// <summary>On the master client: sends the current health to every client when a player enters.</summary>
    public void OnPlayerEnterInRoom(RelayPlayer player)
    {
        if (vx_RelayNetwork.IsMasterClient && syncOverNetwork)
            SendEvent(EventType.HealthSync, Health, -1, false);
    }

    private RelayView? NetView => netView.IsAlive() ? netView : netView = GetComponent<RelayView>();

    /// <summary>The client that drives the object's view: its owner, or the master client for a map's object.</summary>
    private bool IsAuthority(int actor) =>
        !vx_RelayNetwork.InRoom || (NetView?.Controller is { } controller && controller.ActorNumber == actor);

    /// <summary>Takes the object out of the world (its children, its drawing and its colliders) and keeps this
    /// component, which still answers players who enter later.</summary>
    private void Remove()
    {
        Transform t = Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
            EngineObject.Destroy(t.GetChild(i).SceneObject);
        foreach (Renderer renderer in SceneObject.GetComponents<Renderer>())
            renderer.Enabled = false;
        foreach (Collider collider in SceneObject.GetComponents<Collider>())
            collider.Enabled = false;
    }

    private void Refuse(string what)
    {
        RefusedMessages++;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "'{0}' refused {1}.", Name, what));
    }
}
