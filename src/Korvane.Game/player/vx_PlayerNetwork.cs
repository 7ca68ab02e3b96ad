using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// Keeps every copy of a player in step with its owner. The owner's copy writes one packed <see cref="PlayerRecord"/>
/// into the view's observed stream at the stream's rate (position, rotation, head-look point, body state, grounded,
/// held weapon, first-person state, velocity, and with turning in place the body's yaw and turn step); remote copies
/// keep the records by their send time and are shown slightly in the past between two of them, so loss and jitter do
/// not show. A record that does not have the layout, or carries a value that is not finite or lies beyond
/// <see cref="MaxCoordinate"/>, is dropped with a warning, as it is peer data. The weapon id travels whole, so special
/// weapons (ids from 300) arrive intact. Player and body-animation commands reach every copy, the sender's included.
/// </summary>
public partial class vx_PlayerNetwork : vx_PlayerNetworkBase, IRelayObservable
{
    private const float HeadLookDistance = 10f;

    /// <summary>The largest coordinate or speed a record may carry; far beyond any map, yet its square is finite.</summary>
    public const float MaxCoordinate = 1e6f;

    // Slower bodies make no steps.
    private const float MinStepSpeed = 0.3f;

    private readonly RemoteMotionBuffer _motion = new();
    private Vector3 _lastPlaced;
    private double _lastPlacedAt;
    private bool _placed;
    private bool _subscribed;
    private bool _warnedMalformed;
    private bool _started;
    private readonly byte[] _packing = new byte[PlayerRecord.MaxLength];
    // One array per packed length, so writing a record allocates nothing once warm.
    private readonly byte[]?[] _packed = new byte[]?[PlayerRecord.MaxLength + 1];
    private vx_Footstep? _footstep;

    /// <summary>The owner's team, refreshed every second.</summary>
    public Team RemoteTeam { get; private set; }

    /// <summary>The owner's nick name, refreshed every second.</summary>
    public string RemotePlayerName = string.Empty;

    /// <summary>Whether the owner plays in the local player's team, refreshed every second.</summary>
    public bool IsFriend { get; private set; }

    /// <summary>The head-look target of the body; remote copies turn it toward the received look point.</summary>
    public Transform? HeadTarget;

    /// <summary>Whether the third-person weapons are blocked.</summary>
    public bool isWeaponBlocked;

    /// <summary>Received values.</summary>
    public Vector3 networkHeadLookAt;
    public bool networkIsGrounded;
    public Vector3 networkVelocity;

    /// <summary>Set by the first received record; smoothing waits for it.</summary>
    public bool ReceivedNetworkUpdate { get; private set; }

    /// <summary>Records dropped because they did not have the layout.</summary>
    public int MalformedRecords { get; private set; }

    /// <summary>The smoothing of this remote copy (its delay and extrapolation can be tuned).</summary>
    public RemoteMotionBuffer Motion => _motion;

    /// <summary>The capsule of this copy, whose collisions a team-mate copy switches off.</summary>
    public CharacterController? Capsule => PlayerReferences?.characterController;

    private RelayView? NetView => PlayerReferences?.NetworkView ?? GetComponent<RelayView>();

    private bool IsOwnerCopy => NetView is not { } view || view.IsMine;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!vx_RelayNetwork.IsConnectedInRoom && vx_VEKT.IsMultiplayerScene)
            return;
        if (NetView is { } view && !view.ObservedComponents.Contains(this))
            view.ObservedComponents.Add(this);
        SlowLoop();
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_subscribed)
            return;
        _subscribed = true;
        vx_RelayCallbacks.PlayerEnteredRoom += OnPlayerEnteredRoom;
    }

    protected override void OnStarted()
    {
        if (_started)
            return;
        _started = true;
        InvokeRepeating(nameof(SlowLoop), 0f, 1f);
    }

    protected override void OnDisabled()
    {
        if (_subscribed)
        {
            _subscribed = false;
            vx_RelayCallbacks.PlayerEnteredRoom -= OnPlayerEnteredRoom;
        }
        base.OnDisabled();
    }

    /// <summary>Refreshes the owner's name and team, renames the object after the owner and tells whether the owner
    /// is a friend.</summary>
    public void SlowLoop()
    {
        if (NetView?.Owner is not { } owner)
            return;
        RemotePlayerName = owner.NickName;
        RemoteTeam = owner.GetPlayerTeam();
        if (SceneObject.Name != owner.NickName && !string.IsNullOrEmpty(owner.NickName))
            SceneObject.Name = owner.NickName;
        IsFriend = RemoteTeam == vx_RelayNetwork.LocalPlayer.GetPlayerTeam();
    }

    /// <summary>Writes the owner's record, or reads one on a remote copy.</summary>
    public void Synchronize(RelayStream stream, RelayMessageInfo info)
    {
        if (stream.IsWriting)
        {
            Write(stream);
            return;
        }
        if (!TryRead(stream, out PlayerRecord record))
        {
            MalformedRecords++;
            if (!_warnedMalformed)
                Log.Warning($"A movement record of '{Name}' from actor {info.SenderActorNumber} does not have the player layout or holds a value out of range; it is dropped.");
            _warnedMalformed = true;
            return;
        }
        networkHeadLookAt = record.HeadLook;
        NetworkBodyState = record.State;
        networkIsGrounded = record.Grounded;
        NetworkGunID = record.GunId;
        FPState = record.FPState;
        networkVelocity = record.Velocity;
        _motion.Add(info.SentAt, record.Position, record.Rotation, record.Velocity);
        ReceivedNetworkUpdate = true;
        ReadTurn(record);
    }

    protected internal override void OnUpdate()
    {
        if (!vx_RelayNetwork.InRoom && vx_VEKT.IsMultiplayerScene)
            return;
        if (IsOwnerCopy)
        {
            if (PlayerReferences?.firstPersonController is { } controller)
            {
                Step(controller.State, controller.isGrounded, controller.Velocity);
                OwnerBody(controller.State, controller.isGrounded, controller.Velocity);
            }
            return;
        }
        if (Transform.Parent is null && ReceivedNetworkUpdate && _motion.Sample(vx_RelayNetwork.Time, out Vector3 position, out Quaternion rotation))
        {
            double now = vx_RelayNetwork.Time;
            if (_placed)
                RemoteMotionGauge.Current.Add(Vector3.Distance(_lastPlaced, position), now - _lastPlacedAt);
            _lastPlaced = position;
            _lastPlacedAt = now;
            _placed = true;
            Transform.SetLocalPositionAndRotation(position, rotation);
        }
        if (HeadTarget.IsAlive() && networkHeadLookAt != HeadTarget!.Position)
            HeadTarget.LookAt(networkHeadLookAt);
        if (vx_RelayNetwork.CurrentRoom is not null && !vx_VEKT.RoomGameMode.IsOneTeamMode && IsFriend)
            TeammatePresentation();
        if (!RemoteBody(NetworkBodyState, networkIsGrounded, networkVelocity))
            Step(NetworkBodyState, networkIsGrounded, networkVelocity);
    }

    /// <summary>The footsteps of the body's gait, on the ground only, for a body without its own step animation.</summary>
    private void Step(PlayerState state, bool grounded, Vector3 velocity)
    {
        if (!_footstep.IsAlive())
            _footstep = GetComponent<vx_Footstep>();
        float speed = new Vector2(velocity.X, velocity.Z).Length();
        if (_footstep is null || state is PlayerState.InVehicle or PlayerState.Sliding || speed < MinStepSpeed)
            return;
        if (!grounded && state != PlayerState.Climbing)
            return;
        _footstep.SetVolumeMuliplier(state == PlayerState.Stealth ? _footstep.settings?.stealthModeVolumeMultiplier ?? 1f : 1f);
        _footstep.UpdateStep(speed);
    }

    public override void ReplicatePlayerCommand(int commandId, string arg, bool calledFromLocal)
    {
        if (calledFromLocal && vx_RelayNetwork.InRoom && NetView is { ViewId: > 0 } view)
        {
            view.Call(CallTarget.All, new PlayerCommandCall(commandId, arg ?? string.Empty));
            return;
        }
        onPlayerCommand?.Invoke(new PlayerCommandData { CommandID = commandId, Arg = arg ?? string.Empty });
    }

    public override void ReplicatePlayerAnimationCommand(PlayerAnimationCommands command, string arg, bool calledFromLocal)
    {
        if (calledFromLocal && vx_RelayNetwork.InRoom && NetView is { ViewId: > 0 } view)
        {
            view.Call(CallTarget.All, new AnimationCommandCall(command, arg ?? string.Empty));
            return;
        }
        onAnimationCommand?.Invoke(command, arg ?? string.Empty);
    }

    /// <summary>Raised on every copy for every body-animation command; the body plays it from here.</summary>
    public Action<PlayerAnimationCommands, string>? onAnimationCommand;

    public override void SetWeaponBlocked(int blockState, bool calledFromLocal)
    {
        isWeaponBlocked = blockState == 1;
        if (calledFromLocal && !vx_RelayNetwork.OfflineMode && vx_RelayNetwork.InRoom && NetView is { ViewId: > 0 } view)
            view.Call(CallTarget.Others, new WeaponBlockedCall(blockState));
    }

    [RemoteCall]
    private void ReplicatePlayerCommand(PlayerCommandCall call, RelayMessageInfo info)
    {
        if (!FromController(info, nameof(ReplicatePlayerCommand)))
            return;
        ReplicatePlayerCommand(call.CommandId, call.Arg, false);
    }

    [RemoteCall]
    private void ReplicatePlayerAnimationCommand(AnimationCommandCall call, RelayMessageInfo info)
    {
        (PlayerAnimationCommands command, string arg) = call;
        if (!FromController(info, nameof(ReplicatePlayerAnimationCommand)))
            return;
        if (!Enum.IsDefined(command))
        {
            Log.Warning($"An animation command {(int)command} for '{Name}' names no command; it is dropped.");
            return;
        }
        ReplicatePlayerAnimationCommand(command, arg, false);
    }

    [RemoteCall]
    private void SetWeaponBlocked(WeaponBlockedCall call, RelayMessageInfo info)
    {
        if (!FromController(info, nameof(SetWeaponBlocked)))
            return;
        SetWeaponBlocked(call.BlockState, false);
    }

    [RemoteCall]
    private void SyncCustomizer(CustomizerCall call)
    {
    }

    private bool FromController(RelayMessageInfo info, string call)
    {
        if (NetView?.Controller is { } controller && controller.ActorNumber == info.SenderActorNumber)
            return true;
        Log.Warning($"{call} for '{Name}' came from actor {info.SenderActorNumber}, who does not drive it; it is dropped.");
        return false;
    }

    private void OnPlayerEnteredRoom(RelayPlayer player)
    {
        if (!IsOwnerCopy || NetView is not { ViewId: > 0 } view || !vx_RelayNetwork.InRoom)
            return;
        view.Call(player, new WeaponBlockedCall(isWeaponBlocked ? 1 : 0));
    }

    private void TeammatePresentation()
    {
        if (Capsule is { Enabled: true } capsule)
            capsule.Enabled = false;
    }

    private void Write(RelayStream stream)
    {
        vx_PlayerReferences? hub = PlayerReferences;
        vx_FirstPersonControllerBase? controller = hub?.firstPersonController;
        (float? yaw, byte step) = OwnerTurn();
        var record = new PlayerRecord(Transform.LocalPosition, Transform.LocalRotation, HeadLookPoint(hub),
            controller?.State ?? PlayerState.Idle, controller?.isGrounded ?? true, LocalGunID, FPState,
            controller?.Velocity ?? Vector3.Zero, yaw, step);
        int length = record.Write(_packing);
        byte[] packed = _packed[length] ??= new byte[length];
        _packing.AsSpan(0, length).CopyTo(packed);
        stream.Write(packed);
    }

    private Vector3 HeadLookPoint(vx_PlayerReferences? hub)
    {
        if (HeadTarget.IsAlive())
            return HeadTarget!.Position;
        if (hub?.PlayerCameraTransform is { } eye)
            return eye.Position + eye.Forward * HeadLookDistance;
        return Transform.Position + Transform.Forward * HeadLookDistance;
    }

    /// <summary>Every item finite and small enough that lengths and distances of it stay finite too.</summary>
    private static bool InWorld(Vector3 v) =>
        MathF.Abs(v.X) <= MaxCoordinate && MathF.Abs(v.Y) <= MaxCoordinate && MathF.Abs(v.Z) <= MaxCoordinate;

    private static bool TryRead(RelayStream stream, out PlayerRecord record)
    {
        record = default;
        if (stream.Count != 1 || stream.Read() is not byte[] packed || !PlayerRecord.TryRead(packed, out record))
            return false;
        return Enum.IsDefined(record.State) && Enum.IsDefined(record.FPState) && record.GunId >= -1
            && InWorld(record.Position) && InWorld(record.HeadLook);
    }
}
