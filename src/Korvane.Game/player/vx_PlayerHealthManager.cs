using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// A player's health, decided on the owner's machine alone. Any client may report damage against any player: the
/// report goes to the owner, who checks it (death, spawn protection, match state, the sender the server stamped on
/// the call, the attacker's identity and team, the amount), computes the new health and broadcasts it; every copy
/// applies that value, never its own subtraction. Outcomes, health steps and late-joiner updates are taken only
/// from the owner. Health set by a pick-up or a step never drops below 1: only damage kills, through the death
/// sequence. The same component regenerates health, applies pick-ups, counts down spawn protection, applies
/// repeating hazard damage and offers suicide.
/// </summary>
public partial class vx_PlayerHealthManager : vx_PlayerHealthManagerBase
{
    /// <summary>The most damage one request may carry (a suicide deals 500); larger requests, and those below 1, are refused.</summary>
    public const int MaxDamagePerHit = 1000;

    private const DamageCause ActorValidatedCauses =
        DamageCause.Player | DamageCause.Bot | DamageCause.Explosion | DamageCause.Vehicle | DamageCause.Weapon;

    /// <summary>The starting health.</summary>
    public int health = 100;

    public int maxHealth = 100;

    /// <summary>Seconds without damage before regeneration starts.</summary>
    public float StartRegenerateIn = 4f;

    /// <summary>Health points regained per second.</summary>
    public float RegenerationSpeed = 3f;

    /// <summary>Regeneration stops at this value (never above <see cref="maxHealth"/>).</summary>
    public int RegenerateUpTo = 100;

    /// <summary>The camera shake played when the local player is hurt.</summary>
    public ShakerPresent? damageShakerPresent;

    /// <summary>Pain sounds of a hit by a player or a bot, and of every other hurt (a fall, a hazard).</summary>
    public AudioClip[]? HitsSound;
    public AudioClip[]? InjuredSounds;

    /// <summary>How far the pain sound carries: full up to the first, silent past the second.</summary>
    public const float PainHeardFully = 5f;
    public const float PainHeardUpTo = 10f;

    private int _painTurn = -1;

    public bool isDead;

    /// <summary>The name of whoever dealt the last applied damage.</summary>
    public string lastDamageGiverActor = string.Empty;

    /// <summary>The actor number of the client whose player dealt the last applied damage; 0 for a bot or nobody.
    /// Kill credit goes by it, so players who share a nick name are told apart.</summary>
    public int lastDamageGiverActorNumber;

    /// <summary>The remaining delay before regeneration.</summary>
    public float TimeToRegenerate = 4f;

    /// <summary>Remaining seconds of spawn protection.</summary>
    public int protecTime;

    private bool _healthRegeneration = true;
    private bool _isSuscribed;
    private bool _started;
    private bool _protecting;
    private bool _healthHeard;
    private RepetingDamageInfo? _repetingDamageInfo;
    private float _nextHealthSend;
    private int _currentHealth;
    private vx_PlayerReferences? _playerReferences;
    private vx_EventHandler.Gameplay.ItemsPickUpEvent? _onPickUp;

    /// <summary>Whether regeneration runs.</summary>
    public bool HealthRegeneration
    {
        get => _healthRegeneration;
        set => _healthRegeneration = value;
    }

    public bool IsProtectionEnable => protecTime > 0;

    /// <summary>The hub on the same object.</summary>
    public vx_PlayerReferences? PlayerReferences =>
        _playerReferences.IsAlive() ? _playerReferences : _playerReferences = GetComponent<vx_PlayerReferences>();

    /// <summary>Requests and outcomes this copy refused because their sender may not make them.</summary>
    public int RefusedCalls { get; private set; }

    private RelayView? NetView => PlayerReferences?.NetworkView ?? GetComponent<RelayView>();

    private bool IsOwnerCopy => NetView is not { } view || view.IsMine;

    private int OwnActorNumber => NetView?.OwnerActorNumber ?? 0;

    private static int LocalActorNumber => vx_RelayNetwork.LocalPlayer?.ActorNumber ?? 0;

    public override int GetHealth() => _currentHealth;

    public override int GetMaxHealth() => maxHealth;

    public override bool IsDeath() => isDead;

    protected override void OnCreate()
    {
        base.OnCreate();
        vx_GameCoreSettings core = vx_GameData.CoreSettings;
        _healthRegeneration = core.HealthRegeneration;
        protecTime = core.SpawnProtectedTime;
    }

    protected override void OnStarted()
    {
        if (_started)
            return;
        _started = true;
        // A late joiner's copy may have heard the owner's health before it started; that value stands.
        if (!_healthHeard)
            SetCurrentHealth(Math.Clamp(health, 0, maxHealth));
        if (IsOwnerCopy)
        {
            vx_VEKT.LocalPlayer.IsAlive = true;
            if (!string.IsNullOrEmpty(vx_RelayNetwork.NickName))
                SceneObject.Name = vx_RelayNetwork.NickName;
        }
        protecTime = vx_Hook.ApplyFilters(vx_Hook.SpawnProtectedTime, protecTime);
        if (protecTime >= 1)
        {
            _protecting = true;
            InvokeRepeating(nameof(OnProtectCount), 1f, 1f);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (!IsOwnerCopy || _isSuscribed)
            return;
        if (NetView is { ViewId: > 0 } view)
            vx_VEKT.LocalPlayer.ViewID = view.ViewId;
        _onPickUp ??= OnPickUp;
        vx_EventHandler.Gameplay.onPickUpHealth += _onPickUp;
        vx_EventHandler.onRoundEnd += OnRoundEnd;
        vx_RelayCallbacks.PlayerEnteredRoom += OnPlayerEnteredRoom;
        _isSuscribed = true;
    }

    protected override void OnDisabled()
    {
        if (_isSuscribed)
        {
            vx_EventHandler.Gameplay.onPickUpHealth -= _onPickUp;
            vx_EventHandler.onRoundEnd -= OnRoundEnd;
            vx_RelayCallbacks.PlayerEnteredRoom -= OnPlayerEnteredRoom;
            _isSuscribed = false;
        }
        base.OnDisabled();
    }

    /// <summary>One second of spawn protection has passed.</summary>
    public void OnProtectCount()
    {
        protecTime--;
        if (IsOwnerCopy)
            vx_UIReferences.Instance?.OnSpawnCount(protecTime);
        if (protecTime > 0 || !_protecting)
            return;
        _protecting = false;
        CancelInvoke(nameof(OnProtectCount));
    }

    /// <summary>Stores a new live health; on the owner raises the local health event when it changed.</summary>
    public void SetCurrentHealth(int newHealth)
    {
        _healthHeard = true;
        if (newHealth == _currentHealth)
            return;
        _currentHealth = newHealth;
        if (IsOwnerCopy)
            vx_EventHandler.Player.onLocalHealthChanged?.Invoke(_currentHealth, maxHealth);
    }

    public override void DoDamage(DamageData damageData)
    {
        if (damageData is null || damageData.Damage < 1 || isDead)
            return;
        if (!vx_RelayNetwork.InRoom || IsOwnerCopy)
        {
            ProcessDamageRequest(damageData, LocalActorNumber);
            return;
        }
        if (NetView is { Owner: { } owner } view)
            view.Call(owner, new DamageRequestCall(damageData));
    }

    [RemoteCall]
    private void RequestDamage(DamageRequestCall call, RelayMessageInfo info)
    {
        // The requester is the client the server stamped on the call; only the owner's copy decides.
        if (IsOwnerCopy)
            ProcessDamageRequest(call.Damage, info.SenderActorNumber);
    }

    [RemoteCall]
    private void SyncDamage(DamageSyncCall call, RelayMessageInfo info)
    {
        if (FromOwner(info, nameof(SyncDamage)))
            ApplySynchronizedDamage(call.Damage, call.Health, call.ShowEffects, call.Sender?.ActorNumber ?? 0);
    }

    /// <summary>On the owner (or offline): checks the request and, when it counts, applies and broadcasts it.</summary>
    public void ProcessDamageRequest(DamageData damageData, int senderActorNumber)
    {
        if (!CanReceiveDamage(damageData, senderActorNumber))
            return;
        int newHealth = Math.Max(0, _currentHealth - damageData.Damage);
        ApplySynchronizedDamage(damageData, newHealth, true, senderActorNumber);
        if (vx_RelayNetwork.InRoom && NetView is { ViewId: > 0 } view)
            view.Call(CallTarget.Others, new DamageSyncCall(damageData, newHealth, true, SenderRef(senderActorNumber)));
    }

    /// <summary>
    /// Whether the owner accepts the request from <paramref name="senderActorNumber"/> (the stamped sender). Every
    /// cause is checked: a hit that needs no attacker (a fall, a hazard, a suicide) only from this player's own
    /// client; a real player's hit only from that player's client; a bot's only from the master client, who drives
    /// the bots; then the team rules. A request that passes carries the verified attacker's name in
    /// <see cref="DamageData.From"/>.
    /// </summary>
    public bool CanReceiveDamage(DamageData damageData, int senderActorNumber)
    {
        if (isDead || !DamageEnabled || protecTime > 0 || vx_GameManager.IsDamageDisable)
            return false;
        if (vx_GameManager.Instance is { GameMatchState: MatchState.Waiting })
            return false;
        // Below 1 a hit would heal, and the smallest integer would overflow the subtraction into a kill.
        if (damageData.Damage < 1 || damageData.Damage > MaxDamagePerHit)
            return Refuse($"a hit of {damageData.Damage} from actor {senderActorNumber}, outside 1 to {MaxDamagePerHit}");
        bool fromOwnClient = !vx_RelayNetwork.InRoom || senderActorNumber == OwnActorNumber;
        if (!RequiresActorValidation(damageData.Cause))
        {
            if (!fromOwnClient)
                return Refuse($"a {damageData.Cause} hit reported by actor {senderActorNumber}; only the player's own client reports those");
            damageData.From = SceneObject.Name;
            return true;
        }
        VEKTPlayer? attacker = Attacker(damageData, fromOwnClient);
        if (attacker is null || PlayerReferences is not { } hub)
            return Refuse($"a {damageData.Cause} hit from actor {senderActorNumber} naming view {damageData.ActorViewID}, which is no attacker here");
        if (vx_RelayNetwork.InRoom)
        {
            if (attacker.isRealPlayer && (attacker.ActorNumber < 1 || attacker.ActorNumber != senderActorNumber))
                return Refuse($"a hit in the name of actor {attacker.ActorNumber} sent by actor {senderActorNumber}");
            if (!attacker.isRealPlayer && !MasterAuthority.IsMasterActor(senderActorNumber))
                return Refuse($"a {damageData.Cause} hit of a bot sent by actor {senderActorNumber}, who is not the master client");
        }
        bool oneTeam = vx_RelayNetwork.CurrentRoom is not null && vx_VEKT.RoomGameMode.IsOneTeamMode;
        bool friendlyFire = vx_RoomSettings.Instance is not null && vx_RoomSettings.GetRoomInfo() is { friendlyFire: true };
        bool self = attacker.ActorViewID == (NetView?.ViewId ?? 0);
        if (!IsTeamDamageAllowed(attacker.Team, hub.PlayerTeam, oneTeam, friendlyFire, self))
            return false;
        damageData.VEKTActor = attacker;
        damageData.From = attacker.Name;
        return true;
    }

    /// <summary>Whether the cause names an attacker who must be checked (player, bot, explosion, vehicle, weapon).</summary>
    public static bool RequiresActorValidation(DamageCause cause) => (cause & ActorValidatedCauses) != 0;

    /// <summary>True in a one-team mode, for self damage and between teams; between team mates only with friendly fire.</summary>
    public static bool IsTeamDamageAllowed(Team attackerTeam, Team targetTeam, bool oneTeamMode, bool friendlyFire, bool selfDamage) =>
        oneTeamMode || selfDamage || attackerTeam != targetTeam || friendlyFire;

    /// <summary>Applies an outcome on this copy: hit feedback, the health value and, below 1, the death sequence.</summary>
    public void ApplySynchronizedDamage(DamageData damageData, int synchronizedHealth, bool showDamageEffects, int senderActorNumber)
    {
        if (isDead || damageData is null)
            return;
        bool byBot = (damageData.Cause & DamageCause.Bot) != 0 || damageData.VEKTActor is { isRealPlayer: false };
        if (showDamageEffects)
            ShowDamage(damageData, synchronizedHealth, senderActorNumber, byBot);
        lastDamageGiverActor = !string.IsNullOrEmpty(damageData.From) ? damageData.From : damageData.VEKTActor?.Name ?? string.Empty;
        lastDamageGiverActorNumber = byBot ? 0 : senderActorNumber;
        SetCurrentHealth(Math.Clamp(synchronizedHealth, 0, maxHealth));
        if (synchronizedHealth < 1)
            PlayerDie(lastDamageGiverActor, damageData.IsHeadShot, damageData.Cause, damageData.GunID, damageData.OriginPosition, senderActorNumber);
    }

    private void ShowDamage(DamageData damageData, int synchronizedHealth, int senderActorNumber, bool byBot)
    {
        PlayPainSound(damageData.Cause);
        if (!IsOwnerCopy)
        {
            var hit = new VEKTHitData
            {
                PlayerAutorName = damageData.VEKTActor?.Name ?? damageData.From ?? string.Empty,
                HitName = SceneObject.Name,
                Damage = damageData.Damage,
                HitPosition = Transform.Position,
                OriginPosition = damageData.OriginPosition,
                HitTransform = Transform,
                WasLethal = synchronizedHealth < 1,
            };
            PlayerReferences?.playerAnimations?.OnGetHit();
            if (senderActorNumber == LocalActorNumber && !byBot)
            {
                vx_CrosshairBase.Instance?.OnHit(hit.WasLethal);
                vx_AudioController.PlayClip(hit.WasLethal ? vx_AudioBank.HeadHit : vx_AudioBank.BodyHit);
                vx_EventHandler.DispatchLocalPlayerHitEnemy(hit);
            }
            else if (byBot)
                vx_EventHandler.Bots.onBotHitPlayer?.Invoke(hit);
            return;
        }
        if (vx_GameData.CoreSettings.cameraShakeOnDamage && damageShakerPresent is not null)
            vx_EventHandler.DoPlayerCameraShake(damageShakerPresent, "damage", 1f);
        TimeToRegenerate = vx_Hook.ApplyFilters(vx_Hook.TimeToRegenerateHealth, StartRegenerateIn);
        vx_EventHandler.Player.onlocalPlayerReceiveDamage?.Invoke(damageData.Damage);
        vx_DamageIndicatorBase.Instance?.SetHit(new vx_DamageIndicatorBase.HitInfo
        {
            Actor = damageData.VEKTActor?.Name ?? damageData.From ?? string.Empty,
            Direction = damageData.OriginPosition,
        });
    }

    /// <summary>The next pain sound in turn on a pooled voice at the body, flat, heard within a few metres. The turn
    /// is the body's own, so a cry never moves the match's shared random sequence.</summary>
    private void PlayPainSound(DamageCause cause)
    {
        AudioClip[]? clips = (cause & (DamageCause.Player | DamageCause.Bot)) != 0 ? HitsSound : InjuredSounds;
        if (clips is not { Length: > 0 } || vx_AudioController.GetAudioInstance() is not { } voice)
            return;
        voice.Transform.Position = Transform.Position;
        _painTurn = (_painTurn + 1) % clips.Length;
        voice.SetInstance(clips[_painTurn], 1f, false, 0f);
        voice.SetRange(PainHeardFully, PainHeardUpTo, AudioRolloffMode.Linear);
    }

    protected internal override void OnUpdate()
    {
        if (!IsOwnerCopy || !_healthRegeneration || isDead || _currentHealth <= 0)
            return;
        int cap = Math.Min(RegenerateUpTo, maxHealth);
        if (_currentHealth >= cap)
            return;
        if (TimeToRegenerate > 0f)
        {
            TimeToRegenerate -= Time.DeltaTime;
            return;
        }
        if (Time.TimeSinceStart < _nextHealthSend)
            return;
        int newHealth = Math.Min(_currentHealth + 1, cap);
        _nextHealthSend = Time.TimeSinceStart + 1f / Math.Max(RegenerationSpeed, 0.01f);
        ApplyHealthStep(newHealth);
        SendHealthStep(newHealth);
    }

    [RemoteCall]
    private void PickUpHealth(HealthStepCall call, RelayMessageInfo info)
    {
        if (FromOwner(info, nameof(PickUpHealth)))
            ApplyHealthStep(call.Health);
    }

    // A step sets a living player's health; a value below 1 would leave a player who neither lives nor dies.
    private void ApplyHealthStep(int newHealth)
    {
        if (_currentHealth < 1 || isDead)
            return;
        if (newHealth < 1)
        {
            Refuse($"a health step to {newHealth}");
            return;
        }
        SetCurrentHealth(Math.Min(newHealth, maxHealth));
    }

    private void SendHealthStep(int newHealth)
    {
        if (vx_RelayNetwork.InRoom && NetView is { ViewId: > 0 } view)
            view.Call(CallTarget.Others, new HealthStepCall(newHealth));
    }

    /// <summary>Handler of the health pick-up event.</summary>
    public void OnPickUp(int amount) => SetHealth(amount, false);

    public override void SetHealth(int amount, bool replace)
    {
        if (!IsOwnerCopy || _currentHealth < 1 || isDead)
            return;
        amount = vx_Hook.ApplyFilters(vx_Hook.Filter_HealthPickUpAmount, amount);
        int newHealth = Math.Clamp((replace ? 0 : _currentHealth) + amount, 1, maxHealth);
        SetCurrentHealth(newHealth);
        SendHealthStep(newHealth);
    }

    [RemoteCall]
    private void RpcSyncHealth(PlayerHealthCall call, RelayMessageInfo info)
    {
        int newHealth = call.Health;
        if (!FromOwner(info, nameof(RpcSyncHealth)))
            return;
        // The owner reports 0 only for a player that has died; this copy joined after the death and only waits
        // for the body to go.
        if (newHealth < 1)
            isDead = true;
        SetCurrentHealth(Math.Clamp(newHealth, 0, maxHealth));
    }

    private void OnPlayerEnteredRoom(RelayPlayer player)
    {
        if (!IsOwnerCopy || NetView is not { ViewId: > 0 } view || !vx_RelayNetwork.InRoom)
            return;
        int value = _currentHealth;
        if (value < 1 && !isDead)
            value = Math.Clamp(health, 0, maxHealth);
        view.Call(player, new PlayerHealthCall(value));
    }

    private void OnRoundEnd() => DamageEnabled = false;

    public override void DoRepetingDamage(RepetingDamageInfo info)
    {
        CancelRepetingDamage();
        _repetingDamageInfo = info;
        if (info is not null)
            InvokeRepeating(nameof(MakeDamageRepeting), 0f, Math.Max(info.Rate, 0.02f));
    }

    /// <summary>One tick of the repeating damage, through the whole protocol.</summary>
    public void MakeDamageRepeting()
    {
        if (_repetingDamageInfo is not { } info)
        {
            CancelRepetingDamage();
            return;
        }
        info.DamageData ??= new DamageData { Cause = DamageCause.Map, OriginPosition = Vector3.Zero };
        info.DamageData.Damage = info.Damage;
        DoDamage(info.DamageData);
    }

    public override void CancelRepetingDamage() => CancelInvoke(nameof(MakeDamageRepeting));

    public override bool Suicide()
    {
        if (!IsOwnerCopy || !vx_VEKT.LocalPlayer.IsAlive || protecTime >= 1 || isDead)
            return false;
        DoDamage(new DamageData
        {
            Damage = 500,
            From = vx_RelayNetwork.NickName,
            OriginPosition = Transform.Position,
            IsHeadShot = false,
            Cause = DamageCause.Self,
        });
        return true;
    }

    public override void DestroyEntity()
    {
        if (vx_RelayNetwork.InRoom)
        {
            if (IsOwnerCopy)
                vx_RelayNetwork.Destroy(SceneObject);
            return;
        }
        EngineObject.Destroy(SceneObject);
    }

    private VEKTPlayer? Attacker(DamageData damageData, bool fromOwnClient)
    {
        if (damageData.ActorViewID >= 1)
            return vx_GameManager.Instance?.GetVEKTActor(damageData.ActorViewID);
        // Only a record made on this client may name its attacker without a view.
        return fromOwnClient ? damageData.VEKTActor : null;
    }

    private bool FromOwner(RelayMessageInfo info, string call)
    {
        if (NetView is { } view && info.SenderActorNumber == view.OwnerActorNumber)
            return true;
        return Refuse($"{call} from actor {info.SenderActorNumber}, who does not own this player");
    }

    private bool Refuse(string what)
    {
        RefusedCalls++;
        Log.Warning($"'{Name}' refused {what}.");
        return false;
    }

    private static IRelayPlayerRef SenderRef(int actorNumber) =>
        vx_RelayNetwork.CurrentRoom?.GetPlayer(actorNumber) is { } player ? player : new RelayPlayerRef(actorNumber);
}
