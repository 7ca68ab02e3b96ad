/*
 * Drives a bot through two entry points: the per-frame step and the slow step, both idle while the
 * bot is dead or the round has not started. Creation replaces shared settings with private copies,
 * derives the vision limits from them and joins the registry. On the master, each frame runs the
 * decisions first and then steering against the target, so both work from the same clock and
 * position taken at the top of the frame. Perception writes the observed point and visibility
 * flag, which the movement, cover and combat steps read. Match events only open or close the gate
 * for both steps.
 */
using System.Numerics;
using System.Text;
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// The brain of a bot. It lives on every client, but only the client that was master when the roster initialised
/// it perceives, decides and moves the bot; the others play footsteps and the crouch pose the master announces, and
/// apply the master's commands. This part holds the data every part of the brain shares, its creation and removal,
/// the per-frame step, the slow step and the brain registry.
/// </summary>
public partial class vx_AIShooterAgent : vx_AIShooter
{
    /// <summary>Degrees a standing bot's wanted yaw must differ by before it turns in place.</summary>
    public const float TURN_IN_PLACE_THRESHOLD = 45f;

    /// <summary>The command call every client's copy of a bot hears from the master.</summary>
    public const string RPC_NAME = "RPCShooterBot";

    /// <summary>Seconds a measured target distance stays valid.</summary>
    public const float DISTANCE_UPDATE_INTERVAL = 0.2f;

    // Settings: the template's shared assets until InitializeBrain replaces them with private copies.
    public vx_AIBehaviorSettings behaviorSettings = new();
    public vx_AISoldierSettings soldierSettings = new();
    public int ObstaclesLayer = Physics.DefaultRaycastLayers;
    public bool DebugStates;
    public vx_Footstep? footstep;

    /// <summary>Commands heard from the master, per type.</summary>
    public List<AIRemoteCallCount> networkMessagesCounts = new();

    // Perception flags.
    public bool IsTargetInSight;
    /// <summary>
    /// SetSeen keeps this the opposite of IsTargetInSight, but creation clears both, so neither
    /// holds until the first observation.
    /// </summary>
    public bool IsTargetHampered;
    public bool IsTargetInFieldOfView;
    public vx_PlayerHealthManagerBase? AIHealth;
    public StringBuilder DebugLineBuilder = new(64);
    public bool IsCrouch;

    public Animator? Anim;
    public Vector3 finalPosition;
    public float lastPathTime;
    public bool ForceCoverFire;
    public float CoverTime;
    public Vector3 LastHitDirection;
    public int SwitchCoverTimes;
    public float lookTime;
    /// <summary>
    /// Copied from the engine clock at the top of each OnUpdate; deadlines and stamps below are on
    /// this clock, so work done between frames sees the last frame's value.
    /// </summary>
    public float time;
    public float delta;
    public float nextEnemysCheck;
    public float lastDestinationTime;
    public float destinationLockTime;
    /// <summary>
    /// The moment at which the hold ends, not a remaining duration.
    /// </summary>
    public float holdStateTimer;
    public float lastRandomPointT;
    public float patrolLockTime;
    public float velocityMagnitud;
    public bool forceUpdateRotation;
    public Vector3 localRotation;
    public readonly int[] animationHash = new int[1];
    /// <summary>
    /// While set, SearchPlayers and CheckEnemiesDistances return at once, so the slow step does not
    /// change the target.
    /// </summary>
    public bool isHoldingState;
    public int precisionRate = 8;
    /// <summary>
    /// Filled by UpdateTargetList; SearchPlayers refills it when one entry or none is left, and
    /// death empties it.
    /// </summary>
    public List<vx_AITarget> availableTargets = new();
    public Transform? headBoneReference;
    /// <summary>
    /// Taken once in Init, whereas SetTarget and CanFireAtObservedTarget ask the relay network at
    /// the time of the call.
    /// </summary>
    public bool isMaster;
    public bool isGameStarted;
    public bool randomOnStartTake;
    public float lastCrouchTime;
    public float lastSpeedChange;
    public float timeSinceHampered = -1f;
    /// <summary>
    /// A time stamp, not an elapsed time: it receives visibleSince on each sighting, and
    /// TriggerFire subtracts it from the clock to enforce the reaction time.
    /// </summary>
    public float timeSinceVisual = -1f;
    public readonly float[] randomValues = new float[2];
    public Vector3 thisFrameLocalPosition;
    /// <summary>
    /// Despite the name, written at the end of the slow step, so the difference from
    /// thisFrameLocalPosition spans a whole slow step.
    /// </summary>
    public Vector3 lastFrameLocalPosition;
    public Vector3 lastMoveDir;
    public float instanceTime;
    public float rotationVelocity;
    public int invalidDestinationCount;
    public int currentFrame;
    public AIStateExecutionRecord executionRecord = new();
    public readonly Vector3[] corners = new Vector3[2];

    // Aim model.
    public Vector3 lastKnownTargetPosition;
    public Vector3 targetVelocity;
    /// <summary>
    /// Zero marks that no sample exists yet; UpdateTargetVelocity then only stores a starting
    /// point. SetTarget zeroes it on a change of target.
    /// </summary>
    public float lastTargetPositionUpdateTime;
    public float strafeTimer;
    public int strafeDirection = 1;
    public float lastStrafeChangeTime;
    public bool shouldFlank;
    public float lastFlankDecisionTime;
    public float cachedDistanceSqr;
    /// <summary>
    /// Zero forces RefreshDistance to measure at once, regardless of its interval; SetTarget relies
    /// on this.
    /// </summary>
    public float lastDistanceUpdateTime;
    public int updateFrameOffset;
    public float visionRangeSqr;
    public float fieldOfViewDot;
    public bool isInAdvantageousPosition;

    public VEKTPlayer? m_VEKTActor;
    public bool isNewDebug;

    public NavMeshPath checkedPath = new();
    public BotAITuning? tuning;
    public vx_AISoldierSettings? sourceSoldier;
    public vx_AIBehaviorSettings? sourceBehavior;

    // Memory.
    public Vector3 observedPosition;
    public Vector3 investigationPosition;
    public Vector3 previousSample;
    public Vector3 observedVelocity;
    public float nextPerception;
    /// <summary>
    /// Negative infinity makes the time since the last sighting infinite, so nothing counts as
    /// remembered before a first sighting.
    /// </summary>
    public float observedAt = float.NegativeInfinity;
    /// <summary>
    /// Set only when the target goes from unseen to seen and left alone while it stays in view, so
    /// the reaction time runs once per sighting, not from the latest observation.
    /// </summary>
    public float visibleSince;
    public float nextAlert;
    public float investigateUntil;
    public float nextSearchPoint;
    public float stuckSince;
    public float nextMovementCheck;
    public Vector3 movementSample;
    public int searchedPoints;
    public int noiseSequence;
    public bool targetVisible;
    public bool investigating;
    public bool attackedCoverPending;
    /// <summary>
    /// The frame in which the firing gate last refreshed the observation; -1 matches no frame and
    /// so forces a refresh for a new target.
    /// </summary>
    public int lastShotVisionFrame = -1;
    public int combatRouteStep;
    public float nextCombatRouteAttempt;
    public bool combatRouteActive;
    public Vector3 pendingAlert;
    /// <summary>
    /// Positive infinity means no alert is waiting, so the due check in UpdateBrain needs no
    /// separate flag.
    /// </summary>
    public float pendingAlertAt = float.PositiveInfinity;

    private static readonly EngineLocal<List<vx_AIShooterAgent>> Registry = new(() => new List<vx_AIShooterAgent>());

    private NavMeshAgent? _agent;
    private vx_AITarget? _aimTarget;
    private float _cachedTargetDistance;
    private Action? _onMatchStart;
    private Action<MatchState>? _onMatchState;
    private Action? _onModelInit;
    private Action? _onLocalSpawn;
    private bool _subscribed;

    /// <summary>Every living brain of this engine, in creation order.</summary>
    public static List<vx_AIShooterAgent> brains => Registry.Value;

    /// <summary>Empties the brain registry (program start-up).</summary>
    public static void ResetBrainRegistry() => Registry.Value.Clear();

    /// <summary>
    /// Looks the component up again whenever the cached one is no longer alive, so callers must
    /// still expect null.
    /// </summary>
    public override NavMeshAgent? Agent
    {
        get => _agent.IsAlive() ? _agent : _agent = GetComponent<NavMeshAgent>();
        set => _agent = value;
    }

    /// <summary>
    /// Falls back to the hub's aim target when the cached one is missing or no longer alive; null
    /// without a hub.
    /// </summary>
    public override vx_AITarget? AimTarget
    {
        get => _aimTarget.IsAlive() ? _aimTarget : _aimTarget = References?.BotAimTarget;
        set => _aimTarget = value;
    }

    public override float CachedTargetDistance
    {
        get => _cachedTargetDistance;
        set => _cachedTargetDistance = value;
    }

    /// <summary>The bot's actor record in the match manager, looked up by name on first use.</summary>
    public VEKTPlayer? BotVEKTActor => m_VEKTActor ??= vx_GameManager.Instance?.FindActor(AIName);

    /// <summary>The bot's hub.</summary>
    public vx_AIShooterReferences? AIShooterReferences => References;

    /// <summary>The match clock says the round is running (true without a clock).</summary>
    protected static bool ClockStarted => vx_MatchTimeManagerBase.HaveTimeStarted;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (References is { } hub)
        {
            // The hub's components win; a component found on the bot itself is only the fallback.
            Agent = hub.GetComponent<NavMeshAgent>() ?? Agent;
            AIHealth = hub.shooterHealth ?? hub.GetComponent<vx_PlayerHealthManagerBase>();
            AIWeapon = hub.shooterWeapon ?? hub.GetComponent<vx_AIShooterAttackBase>();
        }
        // Runs before InitializeBrain, so the settings seen here are still the shared assets and
        // must not be changed.
        OnCreateParts();
        InitializeBrain();
        IsTargetHampered = false;
        if (Agent is { } agent)
            agent.UpdateRotation = false;
        thisFrameLocalPosition = lastFrameLocalPosition = Transform.LocalPosition;
        GameRandom random = GameRandom.Shared;
        randomValues[0] = random.Range(4, 8);
        randomValues[1] = random.Range(1, 5);
        animationHash[0] = Animator.StringToHash("Crouch");
        // Masking keeps the offset within 0 to 1023, even for a negative id, so the sum in
        // IsScheduledFrame is not pulled below zero; id 1030 gives 6.
        updateFrameOffset = InstanceId & 1023;
        // Must follow InitializeBrain, which overwrites the range and angle. Later changes to
        // those settings do not reach these two derived values.
        visionRangeSqr = soldierSettings.visionRange * soldierSettings.visionRange;
        // Cosine of half the cone, compared with a dot product: a 120 degree field gives cos 60 =
        // 0.5, so directions less than 60 degrees off the facing pass.
        fieldOfViewDot = MathF.Cos(soldierSettings.fieldOfView * 0.5f * MathF.PI / 180f);
        vx_AIMananger.SetBotGameState(this, VEKT.Runtime.AI.BotGameState.Playing);
        instanceTime = Time.TimeSinceStart;
        executionRecord = new AIStateExecutionRecord();
        footstep ??= GetComponent<vx_Footstep>();
        footstep?.SetTimeOffset();
        if (GetComponent<vx_BotModel>() is { } model)
        {
            _onModelInit ??= OnModelInit;
            model.onModelInit += _onModelInit;
            // A body built before this subscription has already raised its event, so the handler
            // is called directly.
            if (model.modelInstance.IsAlive())
                OnModelInit();
        }
    }

    /// <summary>The body is built: the brain takes its animator and head bone.</summary>
    public void OnModelInit()
    {
        if (References is not { } hub)
            return;
        Anim = hub.PlayerAnimator;
        headBoneReference = hub.aiAnimation?.GetHumanBone(HumanBone.Head);
        // A crouch announced before the body existed had no animator to act on; the stored pose is
        // applied now.
        Anim?.SetBool(animationHash[0], IsCrouch);
    }

    /// <summary>Reads the bot's identity from its spawn data, takes its tier's tuning and makes the private settings
    /// copies the bot may change; then joins the registry.</summary>
    public void InitializeBrain()
    {
        checkedPath = new NavMeshPath();
        object?[] data = View?.InstantiationData ?? [];
        BotProfiles.Read(data);
        // The name in the spawn data takes precedence because the tier, and with it the tuning, is
        // looked up by name; AIName serves when the first entry is not a string.
        string name = data.Length > 0 && data[0] is string synced ? synced : AIName;
        BotAISettings settings = BotAISettings.Current;
        BotTier tier = BotProfiles.Tier(name);
        tuning = settings.Get(tier);
        // Keeps references to the shared assets before the fields are pointed at copies; the
        // writes below would otherwise change the settings of every bot sharing them.
        sourceSoldier = soldierSettings;
        sourceBehavior = behaviorSettings;
        soldierSettings = soldierSettings.Copy();
        behaviorSettings = behaviorSettings.Copy();
        soldierSettings.fieldOfView = settings.fieldOfView;
        soldierSettings.visionRange = settings.visionRange;
        soldierSettings.reactionTime = tuning.reactionSeconds;
        soldierSettings.targetLostFocusTime = tuning.memorySeconds;
        (soldierSettings.rotationSmoothing, soldierSettings.enemyAwareness) = tier switch
        {
            BotTier.Noob => (0.7f, 0.35f),
            BotTier.Pro => (0.15f, 1f),
            BotTier.God => (0.08f, 1f),
            _ => (0.35f, 0.7f),
        };
        behaviorSettings.coverColdDown = 3f;
        behaviorSettings.GetRandomTargetOnStart = false;
        behaviorSettings.detectNearbyEnemies = false;
        behaviorSettings.toSelectACoverNearTarget = tuning.coverChance;
        // In frames: with a frame offset of 5, the near-threat check runs on frames 7, 19, 31 and
        // so on.
        behaviorSettings.nearThreatCheckRate = 12;
        // Starts from the bot's own position so that nothing reads the world origin as an observed
        // point.
        observedPosition = movementSample = Transform.Position;
        // Spreads first perceptions over 0 to 0.14 s by the low three bits of the id; id 5 waits
        // 0.10 s.
        nextPerception = Time.TimeSinceStart + (InstanceId & 7) * 0.02f;
        if (!Registry.Value.Contains(this))
            Registry.Value.Add(this);
    }

    public override void Init()
    {
        isMaster = vx_RelayNetwork.IsMasterClient;
        isGameStarted = ClockStarted;
        RefreshNamePlate();
        // Only the master's agent may move the bot; a disabled agent also makes UpdateBrain return
        // at once.
        if (Agent is { } agent)
            agent.Enabled = isMaster;
    }

    private void RefreshNamePlate() => (References?.shooterNetwork ?? GetComponent<vx_AIShooterNetwork>())?.CheckNamePlate();

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // Guards against a second subscription, which would run each handler twice per event.
        if (_subscribed)
            return;
        _subscribed = true;
        _onMatchStart ??= OnMatchStart;
        _onMatchState ??= OnMatchStateChanged;
        _onLocalSpawn ??= RefreshNamePlate;
        vx_EventHandler.onMatchStart += _onMatchStart;
        vx_EventHandler.onMatchStateChanged += _onMatchState;
        vx_EventHandler.onLocalPlayerSpawn += _onLocalSpawn;
    }

    // Disabling and destroying both end the subscriptions.
    private void Unsubscribe()
    {
        if (_subscribed)
        {
            _subscribed = false;
            vx_EventHandler.onMatchStart -= _onMatchStart;
            vx_EventHandler.onMatchStateChanged -= _onMatchState;
            vx_EventHandler.onLocalPlayerSpawn -= _onLocalSpawn;
        }
    }

    protected override void OnDisabled()
    {
        Unsubscribe();
        base.OnDisabled();
    }

    protected override void OnDestroyed()
    {
        // Removal happens here and not on death or disabling, so users of the registry must check
        // IsDeath themselves.
        Registry.Value.Remove(this);
        Unsubscribe();
        base.OnDestroyed();
    }

    /// <summary>A scheduled frame of period <paramref name="period"/>: bots offset by their frame offset so their
    /// work spreads over frames.</summary>
    public bool IsScheduledFrame(int period) => period > 0 && (currentFrame + updateFrameOffset) % period == 0;

    protected internal override void OnUpdate()
    {
        // Refreshed before the death and start checks, so clock and position stay current even
        // while the bot does nothing else.
        time = Time.TimeSinceStart;
        delta = Time.DeltaTime;
        currentFrame = Time.FrameCount;
        thisFrameLocalPosition = Transform.LocalPosition;
        if (IsDeath)
            return;
        isNewDebug = true;
        if (!isGameStarted)
            return;
        if (isMaster)
            UpdateBrain();
        // Tested after UpdateBrain, which may just have taken, lost or dropped the target.
        if (isMaster && Target != null && targetVisible)
        {
            RefreshDistance();
            if (IsScheduledFrame(3))
                UpdateTargetVelocity();
            switch (AgentState)
            {
                case AIAgentState.Covering:
                    OnCovering();
                    break;
                case AIAgentState.HoldingPosition:
                    OnHoldingPosition();
                    break;
                default:
                    TargetControl();
                    break;
            }
        }
        CheckEnemiesOnSight();
        LookAtControl();
        if (isHoldingState && time > holdStateTimer)
        {
            isHoldingState = false;
            holdStateTimer = 0f;
        }
        if (isMaster && Target != null && targetVisible && !IsTargetHampered && CachedTargetDistance < soldierSettings.mediumRange
            && IsScheduledFrame(10))
            UpdateCombatStrafing();
    }

    /// <summary>The master's decisions of one frame; nothing while the agent is disabled or off the mesh.</summary>
    public void UpdateBrain()
    {
        if (Agent is not { Enabled: true, IsOnNavMesh: true })
            return;
        DebugStep(BotDecisionStep.Brain, true);
        if (time >= nextPerception)
        {
            // Counted from now rather than from the missed deadline, so a long frame does not
            // cause a burst of catch-up ticks.
            nextPerception = time + BotAISettings.Current.PerceptionInterval;
            DebugStep(BotDecisionStep.Perception);
            PerceptionTick();
        }
        if (time >= pendingAlertAt)
        {
            // Cleared before use, so an alert is spent once, even when a visible target makes the
            // bot ignore it.
            pendingAlertAt = float.PositiveInfinity;
            if (!targetVisible)
            {
                DebugStep(BotDecisionStep.InvestigateAlert);
                Investigate(pendingAlert, tuning?.memorySeconds ?? 0f);
            }
        }
        // With a memory of 5 s, a target last seen at 20 s is dropped on the first frame after 25
        // s.
        if (Target != null && !targetVisible && time - observedAt > (tuning?.memorySeconds ?? 0f))
        {
            DebugStep(BotDecisionStep.ForgetTarget);
            SetTarget(null, false);
        }
        // Searching comes before advancing. A bot that has an unseen target but is not
        // investigating takes neither branch.
        if (!targetVisible && investigating)
        {
            DebugStep(BotDecisionStep.SearchLastPosition);
            SearchLastPosition();
        }
        else if (Target == null)
        {
            DebugStep(BotDecisionStep.AdvanceWithoutTarget);
            MoveWithoutTarget();
        }
        if (attackedCoverPending)
        {
            // The request is spent whether or not the conditions below hold, so an old hit cannot
            // send the bot to cover later.
            attackedCoverPending = false;
            if (targetVisible && AIHealth != null && AIHealth.GetHealth() < soldierSettings.criticalHealth && !FocusOnSingleTarget)
            {
                DebugStep(BotDecisionStep.CoverWhenAttacked);
                isHoldingState = false;
                holdStateTimer = 0f;
                TakeCoverAwayFromTarget();
            }
        }
        if (AgentState == AIAgentState.Covering && targetVisible)
            CheckCoverExposed();
        RecoverMovement();
    }

    protected internal override void OnSlowUpdate()
    {
        if (IsDeath || !isGameStarted || (vx_MatchTimeManagerBase.Instance?.IsTimeUp() ?? false))
            return;
        velocityMagnitud = Agent?.Velocity.Length() ?? 0f;
        Vector3 moved = thisFrameLocalPosition - lastFrameLocalPosition;
        // Requires more than 1 cm of movement, which also keeps a zero vector out of Normalize;
        // otherwise the last direction stands.
        if (velocityMagnitud > 0.1f && moved.LengthSquared() > 0.0001f)
            lastMoveDir = Vector3.Normalize(moved);
        if (isMaster)
        {
            DebugStep(BotDecisionStep.SlowStep, true);
            if (Target != null || investigating)
            {
                DebugStep(BotDecisionStep.SlowTrack);
                CheckEnemiesDistances();
                // After a possible switch above, so the current target is the one observed.
                // Without a target it returns at once.
                RefreshObservation();
            }
            else
            {
                DebugStep(BotDecisionStep.SlowSearch);
                SearchPlayers();
                if (!isOneTeamMode)
                    RandomPatrol(true, 0f);
            }
        }
        // Outside the master branch, so other clients play footsteps too.
        if (footstep != null && velocityMagnitud > 0.2f)
            footstep.UpdateStep(velocityMagnitud);
        lastFrameLocalPosition = thisFrameLocalPosition;
    }

    public override void Respawn() => SendCommand(CallTarget.All, AIRemoteCallType.Respawn);

    /// <summary>The brain stops; a fallen body lets go of the bodies it watched, which would otherwise keep every
    /// body they watched in turn alive for as long as this one lies.</summary>
    public override void OnDeath()
    {
        CancelInvoke();
        availableTargets.Clear();
        // Set directly rather than through SetTarget, so no target change is sent to the other
        // clients.
        Target = null;
    }

    public override void CheckTargets()
    {
        // A destroyed target can still be a non-null reference, hence the separate alive test.
        if (Target != null && (!Target.IsAlive() || Target.IsDeath()))
            SetTarget(null, false);
    }

    public override void UpdateTargetList()
    {
        vx_AIMananger.Instance?.GetTargetsFor(this, availableTargets);
        if (AimTarget is { } aim && AIName.Length > 0)
            aim.Name = AIName;
    }

    private void OnMatchStart()
    {
        // Without a game manager the comparison with Waiting is true, so the clock alone decides.
        isGameStarted = vx_GameManager.Instance?.GameMatchState != MatchState.Waiting && ClockStarted;
        UpdateTargetList();
    }

    private void OnMatchStateChanged(MatchState state)
    {
        // The clock condition applies to both states, and a finishing match still counts as
        // started.
        isGameStarted = state is MatchState.Playing or MatchState.Finishing && ClockStarted;
        if (state == MatchState.Finishing)
            OnMatchFinishing();
    }


    // Steps the perception, memory, movement, cover and combat parts of the brain supply; a part not built leaves
    // its step out.
    partial void OnCreateParts();
    partial void PerceptionTick();
    partial void RefreshObservation();
    partial void RefreshDistance();
    partial void UpdateTargetVelocity();
    partial void CheckEnemiesOnSight();
    partial void CheckEnemiesDistances();
    partial void SearchPlayers();
    /// <summary>
    /// The duration is in seconds. A lost target gets what is left of the memory, at least 0.1 s:
    /// with 5 s of memory and a sighting 2 s ago, 3 s. An alert gets the full memory.
    /// </summary>
    partial void Investigate(Vector3 point, float duration);
    /// <summary>
    /// On the master, a target that cannot be seen is refused silently, so callers must read Target
    /// to learn the outcome.
    /// </summary>
    partial void SetTarget(vx_AITarget? target, bool force);
    partial void SearchLastPosition();
    partial void MoveWithoutTarget();
    partial void TakeCoverAwayFromTarget();
    partial void CheckCoverExposed();
    partial void RecoverMovement();
    partial void RandomPatrol(bool precision, float lockTime);
    partial void OnMatchFinishing();
}
