using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// Carries a bot from the master, which moves it, to every other client. On each client the bot takes its name and
/// side from its spawn data and announces itself to the match's actor lists. The master's copy writes position,
/// rotation, velocity and look point into the observed stream; the others jump to the first few samples and then only
/// ease toward the latest one. Samples from anyone but the current master, or that are not four finite values of the
/// layout, are dropped.
/// </summary>
public class vx_AIShooterNetwork : vx_Behaviour, IRelayObservable
{
    /// <summary>Items of one stream sample.</summary>
    public const int SampleLength = 4;

    /// <summary>Samples that place the bot exactly before easing takes over.</summary>
    public const int SnapPackages = 5;

    /// <summary>Easing rates, per second, of the pose and of the look point.</summary>
    public const float PoseEasing = 7f;
    public const float LookEasing = 5f;

    private vx_AIShooterReferences? _references;
    private bool _announced;

    public Vector3 Velocity;
    public Transform? AimTarget;
    public Transform? m_Transform;
    public int receivePackages;
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public Vector3 networkLookAtPosition;

    /// <summary>Samples dropped as forged or malformed.</summary>
    public int RefusedSamples { get; private set; }

    public vx_AIShooterReferences? References => _references.IsAlive() ? _references : _references = GetComponent<vx_AIShooterReferences>();

    public string AIName
    {
        get => References?.Shooter?.AIName ?? string.Empty;
        set
        {
            if (References?.Shooter is { } shooter)
                shooter.AIName = value;
        }
    }

    public Team AITeam
    {
        get => References?.Shooter?.AITeam ?? Team.None;
        set
        {
            if (References?.Shooter is { } shooter)
                shooter.AITeam = value;
        }
    }

    private RelayView? NetView => References?.NetworkView ?? GetComponent<RelayView>();

    protected override void OnCreate()
    {
        base.OnCreate();
        m_Transform = Transform;
        if (NetView is not { } view)
            return;
        if (!view.ObservedComponents.Contains(this))
            view.ObservedComponents.Add(this);
        object?[] data = view.InstantiationData ?? [];
        if (data.Length > 0 && data[0] is string name)
        {
            AIName = name;
            SceneObject.Name = name;
        }
        if (data.Length > 1 && data[1] is Team team)
            AITeam = team;
        if (!vx_RelayNetwork.IsMasterClient && vx_AIMananger.Instance?.GetBotStatistics(AIName) is { } record)
            record.ViewID = view.ViewId;
        correctPlayerPos = Transform.LocalPosition;
        correctPlayerRot = Transform.LocalRotation;
        if (!view.IsMine)
            References?.Shooter?.Init();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Announce(true);
    }

    protected override void OnDestroyed()
    {
        Announce(false);
        base.OnDestroyed();
    }

    public void Synchronize(RelayStream stream, RelayMessageInfo info)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.LocalPosition);
            stream.Write(Transform.LocalRotation);
            stream.Write(Velocity);
            stream.Write(References?.Shooter?.LookAtPosition ?? Vector3.Zero);
            return;
        }
        if (vx_RelayNetwork.CurrentRoom is not { } room || info.SenderActorNumber != room.MasterActorNumber
            || !TryRead(stream, out Vector3 position, out Quaternion rotation, out Vector3 velocity, out Vector3 look))
        {
            RefusedSamples++;
            return;
        }
        correctPlayerPos = position;
        correctPlayerRot = rotation;
        Velocity = velocity;
        networkLookAtPosition = look;
        if (receivePackages < SnapPackages)
        {
            Transform.LocalPosition = position;
            Transform.LocalRotation = rotation;
            receivePackages++;
        }
    }

    protected internal override void OnUpdate()
    {
        if (vx_RelayNetwork.IsMasterClient || receivePackages == 0)
            return;
        float pose = Math.Clamp(Time.DeltaTime * PoseEasing, 0f, 1f);
        Transform.LocalPosition = Vector3.Lerp(Transform.LocalPosition, correctPlayerPos, pose);
        Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, correctPlayerRot, pose);
        if (References?.Shooter is { } shooter)
            shooter.LookAtPosition = Vector3.Lerp(shooter.LookAtPosition, networkLookAtPosition, Math.Clamp(Time.DeltaTime * LookEasing, 0f, 1f));
    }

    private void Announce(bool alive)
    {
        if (alive == _announced)
            return;
        _announced = alive;
        RelayView? view = NetView;
        string name = AIName.Length > 0 ? AIName : References?.GetSyncedName() ?? string.Empty;
        vx_EventHandler.DispatchRemoteActorChange(new vx_EventHandler.PlayerChangeData
        {
            PlayerName = name,
            VEKTActor = new VEKTPlayer
            {
                Name = AIName,
                ActorView = view,
                isRealPlayer = false,
                Actor = Transform,
                AimPosition = AimTarget,
                isAlive = alive,
                Team = AITeam,
            },
            IsAlive = alive,
            NetworkView = view,
        });
    }

    private static bool TryRead(RelayStream stream, out Vector3 position, out Quaternion rotation, out Vector3 velocity, out Vector3 look)
    {
        position = velocity = look = default;
        rotation = Quaternion.Identity;
        if (stream.Count < SampleLength)
            return false;
        if (stream.Read() is not Vector3 p || stream.Read() is not Quaternion r || stream.Read() is not Vector3 v
            || stream.Read() is not Vector3 l)
            return false;
        if (!Finite(p) || !Finite(v) || !Finite(l) || !float.IsFinite(r.X + r.Y + r.Z + r.W) || r.LengthSquared() < 0.5f)
            return false;
        (position, rotation, velocity, look) = (p, Quaternion.Normalize(r), v, l);
        return true;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);
}
