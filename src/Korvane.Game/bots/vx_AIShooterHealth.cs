using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// A bot's health. Every client applies every hit: the client whose weapon struck sends "RpcDoDamage", which the
/// server delivers to every client, the sender included, in one order, so health, the lethal hit and with it the
/// killer agree everywhere and a kill is credited once. Each receiver checks the hit itself: its stamped sender must
/// drive the attacker it names (the master client for bots and for hits without an attacker), its amount must be
/// sane and the team rules must allow it. A joiner gets the current health from the master by "RpcSyncHealth".
/// </summary>
public partial class vx_AIShooterHealth : vx_PlayerHealthManagerBase
{
    public const string MissingActorWarning = "Bot receive damage but actor was not provided from ViewID: {0}";

    /// <summary>The most damage one hit may carry; larger ones are refused.</summary>
    public const int MaxDamagePerHit = 1000;

    /// <summary>Health a forced respawn restores.</summary>
    public const int RespawnHealth = 100;

    public int Health = 100;
    public vx_AIShooter? m_AIShooter;
    public vx_AIShooter? shooterAgent;

    /// <summary>View id of the last other actor that hit the bot; -1 for none.</summary>
    public int LastActorEnemy = -1;

    public RepetingDamageInfo? repetingDamageInfo;
    public vx_AIShooterReferences? references;
    public int maxHealth = 100;

    private bool _dead;
    private Action<RelayPlayer>? _onPlayerEntered;

    /// <summary>Hits and health updates this copy refused.</summary>
    public int RefusedCalls { get; private set; }

    /// <summary>Hits this copy applied, in order.</summary>
    public int AppliedHits { get; private set; }

    /// <summary>The view id of the actor whose hit killed the bot here; 0 while alive.</summary>
    public int KillerViewId { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        references ??= GetComponent<vx_AIShooterReferences>();
        m_AIShooter = references?.Shooter ?? GetComponent<vx_AIShooter>();
        shooterAgent = m_AIShooter;
        maxHealth = Math.Max(1, Health);
        if (references is { } hub)
            hub.shooterHealth = this;
    }

    // The health, not the brain, tells a joiner: a fallen bot's brain is switched off, and the joiner must learn the
    // bot has fallen.
    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onPlayerEntered ??= SendHealthTo;
        vx_RelayCallbacks.PlayerEnteredRoom += _onPlayerEntered;
    }

    protected override void OnDisabled()
    {
        vx_RelayCallbacks.PlayerEnteredRoom -= _onPlayerEntered;
        base.OnDisabled();
    }

    private RelayView? NetView => references?.NetworkView ?? GetComponent<RelayView>();

    private int OwnViewId => NetView?.ViewId ?? 0;

    public override int GetHealth() => Health;

    public override int GetMaxHealth() => maxHealth;

    public override bool IsDeath() => m_AIShooter.IsAlive() ? m_AIShooter!.IsDeath : _dead;

    public override bool Suicide() => false;

    public override void SetHealth(int amount, bool replace)
    {
        if (replace)
        {
            Health = amount;
            if (amount > 0)
            {
                _dead = false;
                KillerViewId = 0;
            }
            return;
        }
        Health += amount;
    }

    /// <summary>A hit that struck this bot on this client: checked, then sent to every client in the server's order
    /// (applied at once outside a room).</summary>
    public override void DoDamage(DamageData damageData)
    {
        ArgumentNullException.ThrowIfNull(damageData);
        if (IsDeath() || !DamageEnabled)
            return;
        if (damageData.CauseBySpecialWeapon(out int special))
            damageData.SpecialWeaponName = "cmd:" + (vx_KillFeedBase.Instance?.GetCustomIconByIndex(special)?.Name ?? string.Empty);
        if (damageData.VEKTActor is null)
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, MissingActorWarning, damageData.ActorViewID), this);
        if (!TeamAllows(damageData))
            return;
        if (vx_RelayNetwork.InRoom && NetView is { ViewId: > 0 } view)
            view.Call(CallTarget.AllInServerOrder, new BotDamageCall(damageData));
        else
            ApplyDamage(damageData);
    }

    [RemoteCall]
    private void RpcDoDamage(BotDamageCall call, RelayMessageInfo info)
    {
        DamageData damageData = call.Damage;
        if (!Accepts(damageData, info.SenderActorNumber))
            return;
        ApplyDamage(damageData);
    }

    /// <summary>
    /// Whether a received hit may count. The records of a call have already lost an attacker whose view the stamped
    /// sender does not drive, so a named attacker is the sender's own (a bot's is the master's); a hit without one
    /// is taken from the master client alone. Then the amount and the team rules.
    /// </summary>
    public bool Accepts(DamageData damageData, int senderActorNumber)
    {
        ArgumentNullException.ThrowIfNull(damageData);
        if (damageData.Damage < 0 || damageData.Damage > MaxDamagePerHit)
            return Refuse($"a hit of {damageData.Damage} from actor {senderActorNumber}");
        bool named = damageData.ActorViewID > 0;
        if (vx_RelayNetwork.InRoom)
        {
            if (named && !vx_RelayNetwork.IsRecordFromSender(damageData.ActorViewID, senderActorNumber))
                return Refuse($"a hit in the name of view {damageData.ActorViewID} from actor {senderActorNumber}, who does not drive it");
            if (!named && !MasterAuthority.IsMasterActor(senderActorNumber))
                return Refuse($"a hit without an attacker from actor {senderActorNumber}, who is not the master client");
        }
        return TeamAllows(damageData) || Refuse($"a hit from actor {senderActorNumber} that the team rules do not allow");
    }

    // Team modes without friendly fire drop hits from the bot's own team and hits without an attacker. The attacker's
    // side comes from its record, else from its view, so a client that has not heard of the attacker yet decides alike.
    private bool TeamAllows(DamageData damageData)
    {
        bool oneTeam = vx_RelayNetwork.CurrentRoom is null || vx_VEKT.RoomGameMode.IsOneTeamMode;
        bool friendlyFire = vx_RoomSettings.Instance is not null && vx_RoomSettings.GetRoomInfo() is { friendlyFire: true };
        if (oneTeam || friendlyFire)
            return true;
        if (damageData.ActorViewID <= 0 && damageData.VEKTActor is null)
            return false;
        int viewId = damageData.ActorViewID > 0 ? damageData.ActorViewID : damageData.VEKTActor!.ActorViewID;
        if (viewId == OwnViewId)
            return true;
        Team attacker = damageData.VEKTActor?.Team
            ?? RelayNetwork.FindView(viewId)?.GetComponent<vx_PlayerReferencesCommon>()?.PlayerTeam ?? Team.None;
        return attacker != (m_AIShooter?.AITeam ?? Team.None);
    }

    /// <summary>The name of the weapon a hit names: "cmd:" and the special weapon's name, else the weapon table's.</summary>
    public static string WeaponNameOf(DamageData damageData)
    {
        ArgumentNullException.ThrowIfNull(damageData);
        if (damageData.CauseBySpecialWeapon(out _))
            return "cmd:" + damageData.SpecialWeaponName;
        return vx_GameData.Instance is { } data && damageData.GunID >= 0 && damageData.GunID < data.AllWeapons.Count
            ? data.AllWeapons[damageData.GunID].Name
            : string.Empty;
    }

    /// <summary>Applies one hit on this client, in the order hits arrive.</summary>
    public void ApplyDamage(DamageData damageData)
    {
        ArgumentNullException.ThrowIfNull(damageData);
        if (IsDeath())
            return;
        string weaponName = WeaponNameOf(damageData);
        VEKTPlayer? actor = damageData.VEKTActor;
        int actorView = damageData.ActorViewID > 0 ? damageData.ActorViewID : actor?.ActorViewID ?? 0;
        bool fromOther = actor is { isRealPlayer: true } || actorView != OwnViewId;
        // The bot's own fire hurts it only by its grenades.
        if (!fromOther && !weaponName.Contains("Grenade", StringComparison.Ordinal))
            return;
        Health -= damageData.Damage;
        AppliedHits++;
        vx_AIShooter? brain = m_AIShooter;
        if (fromOther && actorView > 0)
        {
            if (actorView != LastActorEnemy && brain is not null)
                brain.FocusOnSingleTarget = false;
            LastActorEnemy = actorView;
            if (vx_RelayNetwork.IsMasterClient || !vx_RelayNetwork.InRoom)
                brain?.OnGetHit(damageData.OriginPosition);
        }
        var hit = new VEKTHitData
        {
            PlayerAutorName = actor?.Name ?? string.Empty,
            HitName = SceneObject.Name,
            Damage = damageData.Damage,
            HitPosition = Transform.Position,
            OriginPosition = damageData.OriginPosition,
            HitTransform = Transform,
            WasLethal = Health < 1,
        };
        bool byBot = actor is { isRealPlayer: false }
            || actor is null && actorView > 0 && RelayNetwork.FindView(actorView)?.GetComponent<vx_AIShooter>() is not null;
        if (actorView > 0 && actorView == vx_VEKT.LocalPlayer.ViewID && !byBot)
        {
            vx_CrosshairBase.Instance?.OnHit(hit.WasLethal);
            vx_EventHandler.DispatchLocalPlayerHitEnemy(hit);
        }
        else if (byBot)
        {
            vx_EventHandler.Bots.onBotHitPlayer?.Invoke(hit);
        }
        if (Health < 1)
        {
            Death(actorView, byBot, weaponName, damageData);
            return;
        }
        if (fromOther && brain is not null && actor is not null)
            FocusOnAttacker(brain, actor);
        references?.aiAnimation?.OnGetHit();
    }

    // A bot without a target, or whose target stands more than 7 farther than the attacker, turns on the attacker.
    private void FocusOnAttacker(vx_AIShooter brain, VEKTPlayer actor)
    {
        if (actor.Actor is not { } body || !body.IsAlive() || body.SceneObject.Name.Contains("(die)", StringComparison.Ordinal))
            return;
        if (body.SceneObject.GetComponent<vx_PlayerReferencesCommon>() is not { } attacker || vx_AIMananger.AimTargetOf(attacker) is not { } aim)
            return;
        float attackerDistance = Vector3.Distance(Transform.Position, body.Position);
        if (brain.Target is null || Vector3.Distance(Transform.Position, brain.Target.position) > attackerDistance + 7f)
        {
            brain.FocusOnSingleTarget = true;
            brain.Target = aim;
        }
    }

    /// <summary>The master tells one client the bot's health; 0 for a bot that has fallen and waits for its
    /// respawn.</summary>
    public void SendHealthTo(RelayPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!vx_RelayNetwork.IsMasterClient || player.IsLocal || NetView is not { ViewId: > 0 } view)
            return;
        view.Call(player, new BotHealthCall(IsDeath() ? 0 : Math.Max(1, Health)));
    }

    [RemoteCall]
    private void RpcSyncHealth(BotHealthCall call, RelayMessageInfo info)
    {
        if (!MasterAuthority.IsMasterActor(info.SenderActorNumber)
            && !MasterAuthority.IsMaster(info.SenderActorNumber, $"{nameof(RpcSyncHealth)} for bot '{SceneObject.Name}'"))
        {
            RefusedCalls++;
            return;
        }
        if (IsDeath())
            return;
        Health = Math.Clamp(call.Health, 0, maxHealth);
        if (Health < 1)
            LieFallen();
    }

    public override void DoRepetingDamage(RepetingDamageInfo info)
    {
        CancelRepetingDamage();
        repetingDamageInfo = info;
        // A rate of 0 would tick every frame without end; it ticks at the shortest step instead.
        if (info is not null)
            InvokeRepeating(nameof(MakeDamageRepeting), 0f, Math.Max(info.Rate, 0.02f));
    }

    /// <summary>One tick of the repeating damage, through the whole protocol; stops when no damage is stored.</summary>
    public void MakeDamageRepeting()
    {
        if (repetingDamageInfo is not { } info)
        {
            CancelRepetingDamage();
            return;
        }
        DamageData damage = info.DamageData ?? new DamageData { Cause = DamageCause.Map, OriginPosition = Vector3.Zero };
        damage.Damage = info.Damage;
        DoDamage(damage);
    }

    public override void CancelRepetingDamage()
    {
        repetingDamageInfo = null;
        CancelInvoke(nameof(MakeDamageRepeting));
    }

    public override void DestroyEntity()
    {
        if (vx_RelayNetwork.InRoom && NetView is { ViewId: > 0 } view)
            view.Call(CallTarget.AllBuffered, BotCommandCall.Destroy(instant: true));
        else
            EngineObject.Destroy(SceneObject);
    }

    private bool Refuse(string what)
    {
        RefusedCalls++;
        Log.Warning($"Bot '{SceneObject.Name}' refused {what}.", this);
        return false;
    }
}
