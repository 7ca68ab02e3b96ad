using Korvane.Platform;

/// <summary>
/// The bot's hub, through which other components and layers reach the bot: its name and side come from the bot base,
/// and it is never a real player.
/// </summary>
public class vx_AIShooterReferences : vx_PlayerReferencesCommon
{
    public vx_AIShooter? aiShooter;
    public vx_AIShooterNetwork? shooterNetwork;
    public Transform? weaponRoot;
    public Transform? lookReference;
    public Transform? lookAtTarget;
    public vx_AIPlayerTarget? m_botAimTarget;

    public override string PlayerName => Shooter?.AIName ?? string.Empty;

    public override Team PlayerTeam => Shooter?.AITeam ?? Team.None;

    public override bool IsRealPlayer => false;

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

    public override Transform GetThirdPersonModelParent() => Transform;
}
