using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Internal;
using VEKT.Runtime.AI;

/// <summary>
/// A bot's weapon. The master decides every shot: the gates of the brain and the weapon, pacing by the weapon's fire
/// rate, bursts by the bot's tier, the magazine and its reload, and grenades. Shots are pooled bullets; the master's
/// deal damage and every other client fires harmless copies from "RpcAIFire". The weapon, the reload and thrown
/// grenades reach every client by their calls, each accepted only from the master client.
/// </summary>
public partial class vx_AIShooterAttack : vx_AIShooterAttackBase
{
    public const string WeaponNotFoundWarning = "Weapon with ID {0} not found in the weapon container, most likely it has not been integrated yet.";
    public const string WeaponTypeWarning = "The selected weapon type ({0}) is not available or not supported for the bot, the bot will use a random weapon.";

    /// <summary>The speed of every bot bullet.</summary>
    public const float BulletSpeed = 300f;

    /// <summary>Seconds between the reload's call and its animation.</summary>
    public const float ReloadLead = 0.15f;

    /// <summary>The least spread of a shotgun's pellets, whatever the tier.</summary>
    public const float MinShotgunSpread = 3f;

    /// <summary>The most shots one frame lets out, however long the frame.</summary>
    public const int MaxShotsPerFrame = 8;

    public bool ForceFireWhenTargetClose = true;
    public float maxCooldownFireTime = 4f;

    public vx_BotWeaponContainer? weaponsContainer;
    public Transform? GrenadeFirePoint;
    public AudioSource? FireSource;

    public int bullets;
    public bool isReloading;
    public float nextAttackTime;
    public int FollowingShoots;
    public vx_AIShooterReferences? AiReferences;
    public SceneObject? bullet;

    /// <summary>Index into the container's list; -1 until chosen.</summary>
    public int WeaponID = -1;

    public BulletData m_BulletData = new();
    public vx_AIShooterAgent? AI;
    public vx_NetworkGun? currentWeapon;

    private bool _isFiring;
    private Routine? _reload;
    private Action<RelayPlayer>? _onPlayerEntered;
    private Action? _onLeftRoom;

    public override bool IsFiring
    {
        get => _isFiring;
        set => _isFiring = value;
    }

    /// <summary>Calls of this bot's weapon refused because their sender was not the master client.</summary>
    public int RefusedCalls { get; private set; }

    /// <summary>The equipped weapon's table row; none without a weapon.</summary>
    public vx_GunInfo? WeaponInfo => currentWeapon.IsAlive() ? RowOf(currentWeapon!.GunID) : null;

    /// <summary>The weapon model's bot data on the equipped weapon; none without a weapon.</summary>
    public vx_AIWeapon? AIWeaponModel => currentWeapon.IsAlive() ? currentWeapon!.GetComponent<vx_AIWeapon>() : null;

    protected override void OnCreated()
    {
        AiReferences ??= GetComponent<vx_AIShooterReferences>();
        AI ??= GetComponent<vx_AIShooterAgent>();
        if (AiReferences is { } hub)
            hub.shooterWeapon = this;
    }

    protected override void OnEnabled()
    {
        _onPlayerEntered ??= OnPlayerEnteredRoom;
        _onLeftRoom ??= OnLocalLeftRoom;
        vx_RelayCallbacks.PlayerEnteredRoom += _onPlayerEntered;
        vx_RelayCallbacks.LeftRoom += _onLeftRoom;
    }

    protected override void OnDisabled()
    {
        vx_RelayCallbacks.PlayerEnteredRoom -= _onPlayerEntered;
        vx_RelayCallbacks.LeftRoom -= _onLeftRoom;
    }

    protected override void OnStarted()
    {
        nextAttackTime = Time.TimeSinceStart;
        ChooseWeapon();
    }

    private void OnLocalLeftRoom() => EngineObject.Destroy(SceneObject);

    /// <summary>The master's weapon choice: a random entry of the container, or the first of the room's weapon type
    /// when the room names one; every client is told the index.</summary>
    public void ChooseWeapon()
    {
        if (!IsMasterHere || weaponsContainer is not { weapons.Count: > 0 } container)
            return;
        int index = Engine.Current.Random.Range(0, container.weapons.Count);
        int option = vx_RoomSettings.Instance is not null ? vx_RoomSettings.GetRoomInfo()?.WeaponOption ?? 0 : 0;
        if (option != 0)
        {
            List<GunType> allowed = vx_GameData.Instance?.allowedWeaponOnlyOptions ?? new List<GunType>();
            if (option - 1 < allowed.Count)
            {
                GunType wanted = allowed[option - 1];
                int match = container.weapons.FindIndex(w => RowOf(w.GunID) is { } row && row.Type == wanted);
                if (match >= 0)
                    index = match;
                else
                    Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, WeaponTypeWarning, wanted), this);
            }
        }
        if (View is { ViewId: > 0 } view && vx_RelayNetwork.InRoom)
            view.Call(CallTarget.All, new BotWeaponCall(index));
        else
            EquipWeapon(index);
    }

    private void OnPlayerEnteredRoom(RelayPlayer player) => SendWeaponTo(player);

    /// <summary>The master tells one client the weapon the bot holds; nothing before it chose one.</summary>
    public void SendWeaponTo(RelayPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        if (!IsMasterHere || WeaponID < 0 || player.IsLocal || View is not { ViewId: > 0 } view)
            return;
        view.Call(player, new BotWeaponCall(WeaponID));
    }

    [RemoteCall]
    private void SyncAIWeapon(BotWeaponCall call, RelayMessageInfo info)
    {
        if (!FromMaster(info, nameof(SyncAIWeapon)))
            return;
        EquipWeapon(call.Index);
    }

    /// <summary>Shows the container's weapon at <paramref name="index"/> on the body; an index outside the list is
    /// refused, a weapon the body cannot show only warns (the bot then cannot fire).</summary>
    public void EquipWeapon(int index)
    {
        if (weaponsContainer?.At(index) is not { } entry)
        {
            Log.Warning($"A bot weapon index {index} outside the {weaponsContainer?.weapons.Count ?? 0} weapons of the container was refused.", this);
            RefusedCalls++;
            return;
        }
        WeaponID = index;
        vx_NetworkGun? weapon = AiReferences?.remoteWeapons is { } holder && holder.IsAlive() ? holder.GetWeapon(entry.GunID, null) : null;
        if (weapon is null)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, WeaponNotFoundWarning, entry.GunID), this);
            return;
        }
        if (currentWeapon.IsAlive() && currentWeapon != weapon)
        {
            SoldierWeaponModels.PutAway(currentWeapon!.Transform);
            EngineObject.Destroy(currentWeapon.SceneObject);
        }
        currentWeapon = weapon;
        // A model without bot data fires with the defaults of one.
        if (weapon.GetComponent<vx_AIWeapon>() is null)
            weapon.AddComponent<vx_AIWeapon>().GunID = entry.GunID;
        weapon.SetActive(true);
        bullets = MagazineSize;
        if (AiReferences?.PlayerAnimator is { } animator)
            animator.SetInteger("GunType", (int)weapon.GetWeaponType());
    }

    /// <summary>Rounds a full magazine holds: the local gun's when linked, else the weapon model's.</summary>
    public int MagazineSize =>
        currentWeapon?.LocalGun is { } gun ? gun.bulletsPerClip : AIWeaponModel?.Bullets ?? 0;

    public override vx_NetworkGun? GetEquippedWeapon() => currentWeapon.IsAlive() ? currentWeapon : null;

    public override AttackerRange GetAttackRange() => WeaponInfo?.Family.BotRange ?? AttackerRange.Medium;

    public override Vector3 GetFirePosition() =>
        currentWeapon.IsAlive() ? currentWeapon!.GetFirePoint().Position : Transform.Position;

    public override void OnDeath()
    {
        StopAllRoutines();
        _reload = null;
        isReloading = false;
        _isFiring = false;
    }

    public override void Fire(FireReason reason)
    {
        if (!IsMasterHere || AI is not { } brain || !brain.CanFireAtObservedTarget() || !canFire || isReloading || IsMatchTimeUp)
            return;
        if (ForceFireWhenTargetClose && brain.Target is not null && brain.CachedTargetDistance < brain.soldierSettings.closeRange)
            reason = FireReason.Forced;
        if (WeaponInfo is not { } row || Time.TimeSinceStart < nextAttackTime)
            return;
        if (brain.Target is { } target)
        {
            if (target.IsDeath())
            {
                brain.KillTheTarget();
                return;
            }
            if (AiReferences is { } hub)
                target.OnAttacked(hub);
            if (TryGrenade())
                return;
            if (brain.IsTargetHampered || !brain.IsTargetInFieldOfView || reason == FireReason.Normal && !brain.IsTargetInSight)
                return;
        }
        AiReferences?.PlayerAnimator?.Play("Fire" + row.Type, 1, 0f);
        float now = Time.TimeSinceStart;
        // A shot due within the last frame is paced from when it was due, not from when the frame came, and every
        // shot due by now leaves in this frame: the rate then holds at any frame rate. After a pause (no target, a
        // reload) the pace starts from now.
        float due = now - nextAttackTime <= Time.DeltaTime ? nextAttackTime : now;
        for (int shot = 0; shot < MaxShotsPerFrame; shot++)
        {
            due += row.FireRate * PaceMultiplier(reason, row.Type, brain.Difficulty, Engine.Current.Random);
            nextAttackTime = due;
            Shoot(row, brain);
            if (bullets <= 0 || isReloading || nextAttackTime > now)
                break;
            due = nextAttackTime;
        }
        _isFiring = true;
    }

    private void Shoot(vx_GunInfo row, vx_AIShooterAgent brain)
    {
        Vector3 aim = brain.CombatAimPosition;
        Vector3 origin = GetFirePosition();
        int count = ProjectilesPerShot(row.Type);
        for (int i = 0; i < count; i++)
            FireSingleProjectile(origin, aim, remote: false);
        PlayFireEffects();
        bullets--;
        FollowingShoots++;
        if (View is { ViewId: > 0 } view && vx_RelayNetwork.InRoom)
            view.Call(CallTarget.Others, new BotFireCall(origin, aim));
        if (bullets <= 0)
            Reload();
        else if (FollowingShoots >= brain.BurstShots)
        {
            FollowingShoots = 0;
            nextAttackTime += brain.BurstPause;
        }
    }

    /// <summary>Fire intervals until the next shot: 2 to 4 for a far weapon, else 3 to 4 for a long-range shot and 2
    /// to 3 on the move, else 1; a God-tier bot always 1.</summary>
    public static int PaceMultiplier(FireReason reason, GunType type, BotTier tier, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        if (tier == BotTier.God)
            return 1;
        if (WeaponFamilies.TryGet(type, out WeaponFamily? family) && family.BotSlowPace)
            return random.Range(2, 5);
        return reason switch
        {
            FireReason.LongRange => random.Range(3, 5),
            FireReason.OnMove => random.Range(2, 4),
            _ => 1,
        };
    }

    private int ProjectilesPerShot(GunType type) =>
        WeaponFamilies.TryGet(type, out WeaponFamily? family) && family.Pellets > 1 ? Math.Max(1, currentWeapon?.LocalGun?.roundsPerBurst ?? AIWeaponModel?.bulletsPerShot ?? 1) : 1;

    /// <summary>One pooled bullet from <paramref name="origin"/> toward <paramref name="aim"/>; a remote copy deals no
    /// damage.</summary>
    public void FireSingleProjectile(Vector3 origin, Vector3 aim, bool remote)
    {
        if (WeaponInfo is not { } row || vx_ObjectPoolingBase.Instance is not { } pool)
            return;
        string name = AIWeaponModel?.BulletName ?? vx_NetworkGun.DefaultBulletName;
        bullet = pool.Instantiate(name, origin, Transform.Root.Rotation);
        if (bullet is null || bullet.GetComponent<vx_ProjectileBase>() is not { } projectile)
            return;
        Vector3 toward = aim - origin;
        if (toward.LengthSquared() > 1e-8f)
            bullet.Transform.Rotation = Quat.LookRotation(toward, Vector3.UnitY);
        float spread = AI?.ProjectileSpread ?? 0f;
        if (row.Family.Pellets > 1)
            spread = Math.Max(spread, MinShotgunSpread);
        BulletData data = m_BulletData;
        data.Damage = row.Damage;
        data.isNetwork = remote;
        data.IsLocalPlayer = false;
        data.ImpactForce = 0f;
        data.Position = Transform.Position;
        data.WeaponID = currentWeapon!.GunID;
        data.SetInaccuracity(1f, spread);
        data.Speed = BulletSpeed;
        data.Range = row.Range;
        data.WeaponName = row.Name;
        data.ActorViewID = View?.ViewId ?? -1;
        data.VEKTActor = AI?.BotVEKTActor;
        if (remote)
            data.Damage = 0f;
        projectile.InitProjectile(data);
    }

    [RemoteCall]
    private void RpcAIFire(BotFireCall call, RelayMessageInfo info)
    {
        (Vector3 origin, Vector3 aim) = call;
        if (!FromMaster(info, nameof(RpcAIFire)) || WeaponInfo is not { } row)
            return;
        if (AiReferences?.PlayerAnimator is { } animator)
        {
            animator.SetInteger("UpperState", 0);
            animator.Play("Fire" + row.Type, 1, 0f);
        }
        int count = ProjectilesPerShot(row.Type);
        for (int i = 0; i < count; i++)
            FireSingleProjectile(origin, aim, remote: true);
        PlayFireEffects();
    }

    private void PlayFireEffects()
    {
        if (FireSource is { } source && source.IsAlive() && AIWeaponModel?.fireSound is { } clip)
            source.PlayOneShot(clip);
        if (AI is not null)
            BotNoise.Shot(Transform.Position, View?.ViewId ?? -1, AI.AITeam);
        vx_MiniMapEntity.RevealShooter(Transform);
        // Every copy of the bot tells its own shots, as a remote player's weapon copy does.
        AiReferences?.onWeaponFire?.Invoke(new VEKTPlayerFireEventData(false, currentWeapon.IsAlive() ? currentWeapon!.GunID : -1));
    }

    /// <summary>The master's reload of an emptied magazine: the weapon stops firing, the brain reacts and every
    /// client plays the reload.</summary>
    public void Reload()
    {
        if (!IsMasterHere || isReloading || bullets >= MagazineSize && MagazineSize > 0)
            return;
        canFire = false;
        AI?.OnUnableToFight();
        if (View is { ViewId: > 0 } view && vx_RelayNetwork.InRoom)
            view.Call(CallTarget.All, default(BotReloadCall));
        else
            StartReload();
    }

    [RemoteCall]
    private void BotReload(BotReloadCall call, RelayMessageInfo info)
    {
        if (FromMaster(info, nameof(BotReload)))
            StartReload();
    }

    private void StartReload()
    {
        if (isReloading)
            return;
        _reload = StartRoutine(Reloading());
    }

    private System.Collections.IEnumerator Reloading()
    {
        canFire = false;
        isReloading = true;
        yield return new WaitSeconds(ReloadLead);
        Animator? animator = AiReferences?.PlayerAnimator;
        animator?.SetInteger("UpperState", (int)PlayerFPState.Reloading);
        yield return WaitEndOfFrame.Instance;
        float reloadTime = WeaponInfo?.ReloadTime ?? 0f;
        if (animator is not null && animator.GetNextAnimatorStateInfo(1) is var next && next.IsName("Reload"))
            animator.SetFloat("ReloadSpeed", ReloadSpeed(next.Length, reloadTime));
        if (reloadTime > 0f)
            yield return new WaitSeconds(reloadTime);
        animator?.SetInteger("UpperState", 0);
        animator?.SetFloat("ReloadSpeed", 1f);
        canFire = true;
        bullets = MagazineSize;
        isReloading = false;
        _reload = null;
    }

    /// <summary>The reload animation's speed so it lasts the weapon's reload time; a reload time of 0 plays it at
    /// normal speed rather than dividing by zero.</summary>
    public static float ReloadSpeed(float stateLength, float reloadTime) =>
        reloadTime > 0f && stateLength > 0f ? stateLength / reloadTime : 1f;

    private static vx_GunInfo? RowOf(int gunId) =>
        vx_GameData.Instance is { } data && gunId >= 0 && gunId < data.AllWeapons.Count ? data.AllWeapons[gunId] : null;

    private static bool IsMasterHere => !vx_RelayNetwork.InRoom || vx_RelayNetwork.IsMasterClient;

    private static bool IsMatchTimeUp => vx_MatchTimeManagerBase.Instance is { } clock && clock.IsTimeUp();

    private bool FromMaster(RelayMessageInfo info, string call)
    {
        // The common case first: the refusal's message is only built for a refusal.
        if (MasterAuthority.IsMasterActor(info.SenderActorNumber)
            || MasterAuthority.IsMaster(info.SenderActorNumber, $"{call} for bot '{SceneObject.Name}'"))
            return true;
        RefusedCalls++;
        return false;
    }
}
