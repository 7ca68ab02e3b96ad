using System.Buffers.Binary;
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Internal;
using VEKT.Runtime.AI;

/// <summary>
/// Carries a bot from the master, which moves it, to every other client. On each client the bot takes its name and
/// side from its spawn data and announces itself to the match's actor lists. The master's copy writes position,
/// rotation, velocity and look point into the observed stream; the others jump to the first few samples and then only
/// ease toward the latest one. Samples from anyone but the current master, or that are not one packed sample of finite
/// values, are dropped. The bot's name plate shows its name and, outside spectating, only to its own team
/// (<see cref="CheckNamePlate"/>); the roster's statistics may rename the bot or move it to another team.
/// </summary>
public class vx_AIShooterNetwork : vx_Behaviour, IRelayObservable
{
    /// <summary>Bytes of one packed stream sample: position in full floats, rotation, then velocity and the look
    /// point's offset from the position in half floats.</summary>
    public const int SampleLength = 12 + MotionPacking.RotationLength + 6 + 6;

    /// <summary>Samples that place the bot exactly before easing takes over.</summary>
    public const int SnapPackages = 5;

    /// <summary>Easing rates, per second, of the pose and of the look point.</summary>
    public const float PoseEasing = 7f;
    public const float LookEasing = 5f;

    private vx_AIShooterReferences? _references;
    private readonly byte[] _sample = new byte[SampleLength];
    private bool _announced;
    private bool _spectatorPlate;
    private Action<List<VEKTBotProperties>>? _onMasterStats;
    private Action<VEKTBotProperties>? _onBotStat;
    private Action<bool>? _onSpectatorChange;

    public Vector3 Velocity;
    public Transform? AimTarget;
    public Transform? m_Transform;
    public int receivePackages;
    public Vector3 correctPlayerPos;
    public Quaternion correctPlayerRot = Quaternion.Identity;
    public Vector3 networkLookAtPosition;

    /// <summary>The bot's statistics as the master's list last gave them; none before it arrived.</summary>
    public VEKTBotProperties? BotStat;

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
        _onMasterStats ??= OnMasterStats;
        _onBotStat ??= OnBotStat;
        _onSpectatorChange ??= _ => CheckNamePlate();
        vx_AIMananger.OnMaterStatsReceived += _onMasterStats;
        vx_AIMananger.OnBotStatUpdate += _onBotStat;
        vx_EventHandler.Match.onSpectatorModeChanged += _onSpectatorChange;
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
        CheckNamePlate();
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
        vx_AIMananger.OnMaterStatsReceived -= _onMasterStats;
        vx_AIMananger.OnBotStatUpdate -= _onBotStat;
        vx_EventHandler.Match.onSpectatorModeChanged -= _onSpectatorChange;
        Announce(false);
        base.OnDestroyed();
    }

    /// <summary>The bot's name plate: the hub's, else the one on the bot's object; none before one was attached.</summary>
    public vx_NamePlateBase? NamePlate
    {
        get
        {
            if (References is not { } hub)
                return GetComponent<vx_NamePlateBase>();
            if (!hub.namePlateDrawer.IsAlive())
                hub.namePlateDrawer = GetComponent<vx_NamePlateBase>();
            return hub.namePlateDrawer;
        }
    }

    /// <summary>
    /// Puts the bot's name on its plate and decides whether the plate may show: to a spectator when the core settings
    /// show plates to spectators (enemies' too); in modes of teams, while the local player has a body and the bot
    /// lives, exactly when the bot is on the local player's team; never otherwise. Run when the bot is set up, when
    /// its plate is attached, when the local player spawns, when spectating starts or ends, and when the roster renames
    /// the bot or changes its team.
    /// </summary>
    public void CheckNamePlate()
    {
        if (NamePlate is not { } plate)
            return;
        plate.SetName(AIName);
        bool spectating = vx_SpectatorModeBase.IsSpectator && vx_GameData.CoreSettings.showNameplatesOnSpectator;
        if (spectating != _spectatorPlate)
        {
            _spectatorPlate = spectating;
            plate.SetFlag(spectating ? plate.DrawerFlags | vx_NamePlateBase.Flags.BypassEnemyBlock
                : plate.DrawerFlags & ~vx_NamePlateBase.Flags.BypassEnemyBlock);
        }
        if (spectating)
        {
            plate.SetActive(true);
            return;
        }
        // The body's side first: the room's copy of the player's side may not have the new value back yet at a spawn.
        Team local = vx_PlayerReferences.LocalPlayer is { } body ? body.PlayerTeam : vx_RelayNetwork.LocalPlayer.GetPlayerTeam();
        bool localBody = vx_GameManager.Instance?.LocalPlayer.IsAlive() ?? false;
        bool alive = References is not { IsDeath: true };
        plate.SetActive(localBody && alive && References?.Shooter is { isOneTeamMode: false } shooter && local != Team.None
            && shooter.AITeam == local);
    }

    // The master's list names this bot by its view id; the record gives its name and team.
    private void OnMasterStats(List<VEKTBotProperties> list)
    {
        if (NetView is not { ViewId: > 0 } view)
            return;
        foreach (VEKTBotProperties record in list)
        {
            if (record.ViewID != view.ViewId)
                continue;
            AIName = record.Name;
            AITeam = record.Team;
            SceneObject.Name = record.Name;
            BotStat = new VEKTBotProperties
            {
                Name = record.Name,
                Kills = record.Kills,
                Deaths = record.Deaths,
                Score = record.Score,
                ViewID = record.ViewID,
            };
            Reannounce();
            CheckNamePlate();
            return;
        }
    }

    // One record took this bot's view id (its body was made anew).
    private void OnBotStat(VEKTBotProperties record)
    {
        if (NetView is not { ViewId: > 0 } view || record.ViewID != view.ViewId)
            return;
        AIName = record.Name;
        AITeam = record.Team;
        Reannounce();
        CheckNamePlate();
    }

    public void Synchronize(RelayStream stream, RelayMessageInfo info)
    {
        if (stream.IsWriting)
        {
            Vector3 at = Transform.LocalPosition;
            MotionPacking.WriteVector(_sample, at);
            BinaryPrimitives.WriteUInt32LittleEndian(_sample.AsSpan(12), MotionPacking.PackRotation(Transform.LocalRotation));
            MotionPacking.WriteHalves(_sample.AsSpan(16), Velocity);
            MotionPacking.WriteHalves(_sample.AsSpan(22), (References?.Shooter?.LookAtPosition ?? at) - at);
            stream.Write(_sample);
            return;
        }
        if (!MasterAuthority.IsMasterActor(info.SenderActorNumber)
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
        SendAnnouncement(alive);
    }

    // A bot that is announced tells its new name or team the same way.
    private void Reannounce()
    {
        if (_announced)
            SendAnnouncement(true);
    }

    private void SendAnnouncement(bool alive)
    {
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
        if (stream.Count != 1 || stream.Read() is not byte[] { Length: SampleLength } sample)
            return false;
        Vector3 p = MotionPacking.ReadVector(sample);
        Quaternion r = MotionPacking.UnpackRotation(BinaryPrimitives.ReadUInt32LittleEndian(sample.AsSpan(12)));
        Vector3 v = MotionPacking.ReadHalves(sample.AsSpan(16));
        Vector3 l = p + MotionPacking.ReadHalves(sample.AsSpan(22));
        if (!MotionPacking.Finite(p) || !MotionPacking.Finite(r) || !MotionPacking.Finite(v) || !MotionPacking.Finite(l))
            return false;
        (position, rotation, velocity, look) = (p, r, v, l);
        return true;
    }

}
