using Korvane.Platform;

/// <summary>
/// The bot's hub, through which other components and layers reach the bot: its name and side come from the bot base,
/// and it is never a real player.
/// </summary>
public class vx_AIShooterReferences : vx_PlayerReferencesCommon
{
    public vx_AIShooter? aiShooter;
    public vx_PlayerHealthManagerBase? shooterHealth;
    public vx_AIShooterNetwork? shooterNetwork;
    public vx_AIShooterAttackBase? shooterWeapon;
    public vx_AIAnimationBase? aiAnimation;
    public vx_HitboxManagerBase? hitBoxManager;
    public vx_NamePlateBase? namePlateDrawer;
    public vx_RemoteWeapons? remoteWeapons;
    public Animator? m_playerAnimator;
    public Transform? weaponRoot;
    public Transform? lookReference;
    public Transform? lookAtTarget;
    public vx_AIPlayerTarget? m_botAimTarget;

    public override string PlayerName => Shooter?.AIName ?? string.Empty;

    public override Team PlayerTeam => Shooter?.AITeam ?? Team.None;

    public override bool IsRealPlayer => false;

    /// <summary>The body's animator, set when the body is built.</summary>
    public Animator? PlayerAnimator
    {
        get => m_playerAnimator;
        set => m_playerAnimator = value;
    }

    /// <summary>Whether the bot is dead, by its health; false without one.</summary>
    public bool IsDeath => shooterHealth.IsAlive() && shooterHealth!.IsDeath();

    /// <summary>The bot's live health; 0 without a health component.</summary>
    public int GetHealth() => shooterHealth.IsAlive() ? shooterHealth!.GetHealth() : 0;

    public override int GetMaxHealth() => shooterHealth.IsAlive() ? shooterHealth!.GetMaxHealth() : base.GetMaxHealth();

    /// <summary>The bot base, looked up on the object when not assigned.</summary>
    public vx_AIShooter? Shooter => aiShooter.IsAlive() ? aiShooter : aiShooter = GetComponent<vx_AIShooter>();

    /// <summary>The bot's aim target; when it has none, one is added to the bot object bound to this hub.</summary>
    public vx_AIPlayerTarget BotAimTarget
    {
        get
        {
            if (!m_botAimTarget.IsAlive())
                m_botAimTarget = vx_AIPlayerTarget.AddBound(SceneObject, this);
            return m_botAimTarget!;
        }
        set => m_botAimTarget = value;
    }

    /// <summary>The first item of the bot's spawn data, or the empty text.</summary>
    public string GetSyncedName() =>
        NetworkView?.InstantiationData is { Length: > 0 } data && data[0] is string name ? name : string.Empty;

    /// <summary>The body's hit box on the bone; none without a hit-box manager.</summary>
    public vx_HitBoxBase? GetBodyHitbox(HumanBone bone) => hitBoxManager.IsAlive() ? hitBoxManager!.GetHitbox(bone) : null;

    public override Transform GetThirdPersonModelParent() => hitBoxManager.IsAlive() ? hitBoxManager!.Transform : Transform;
}
