using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The bot base on the bot's object: what every bot shares whatever its brain. Replication reads and writes the
/// name, side and look point on every client; the brain decides the rest on the master.
/// </summary>
public abstract partial class vx_AIShooter : vx_Behaviour
{
    private string _aiName = string.Empty;
    private vx_AIShooterReferences? _references;
    private Vector3 _lookAtDirection = Vector3.UnitZ;
    private Vector3 _lookAtPosition = Vector3.UnitZ;

    /// <summary>What the brain is doing now.</summary>
    public AIAgentState AgentState = AIAgentState.Idle;

    /// <summary>The enemy the bot deals with; none when it has none.</summary>
    public vx_AITarget? Target;

    /// <summary>How the brain chooses where to look.</summary>
    public AILookAt LookingAt = AILookAt.Path;

    /// <summary>The bot is dead (set by its health).</summary>
    public bool IsDeath;

    /// <summary>The bot's side, from its spawn data.</summary>
    public Team AITeam;

    /// <summary>The bot stays on its current target (its attacker) instead of choosing another.</summary>
    public bool FocusOnSingleTarget;

    /// <summary>The bot's name, from its spawn data; setting it also renames the bot's object.</summary>
    public string AIName
    {
        get => _aiName;
        set
        {
            _aiName = value ?? string.Empty;
            if (_aiName.Length > 0 && SceneObject.IsAlive())
                SceneObject.Name = _aiName;
        }
    }

    /// <summary>The bot's hub on the same object, found on first use.</summary>
    public vx_AIShooterReferences? References =>
        _references.IsAlive() ? _references : _references = GetComponent<vx_AIShooterReferences>();

    /// <summary>The bot's own aim target: the point others aim at.</summary>
    public virtual vx_AITarget? AimTarget { get; set; }

    /// <summary>Distance to the target as the brain last measured it.</summary>
    public virtual float CachedTargetDistance { get; set; }

    /// <summary>The navigation agent that moves the bot.</summary>
    public virtual NavMeshAgent? Agent { get; set; }

    /// <summary>Direction the bot wants to face.</summary>
    public virtual Vector3 LookAtDirection
    {
        get => _lookAtDirection;
        set => _lookAtDirection = value;
    }

    /// <summary>World point the bot looks at: set by the master's brain, eased toward the master's on the others.</summary>
    public virtual Vector3 LookAtPosition
    {
        get => _lookAtPosition;
        set => _lookAtPosition = value;
    }

    /// <summary>Where the target is as far as the bot knows: the target's position by default.</summary>
    public virtual Vector3 TargetPosition => Target.IsAlive() ? Target!.position : Vector3.Zero;

    /// <summary>Starts the bot once it is spawned or taken over.</summary>
    public abstract void Init();

    /// <summary>Told when the bot dies.</summary>
    public virtual void OnDeath()
    {
    }

    /// <summary>Drops targets that are gone; told after any bot died.</summary>
    public virtual void CheckTargets()
    {
    }

    /// <summary>Brings a living bot back at a spawn point of its team.</summary>
    public abstract void Respawn();

    /// <summary>Refreshes the bot's list of enemies from the roster.</summary>
    public abstract void UpdateTargetList();

    /// <summary>Told when damage from another actor came from <paramref name="fromPosition"/>.</summary>
    public abstract void OnGetHit(Vector3 fromPosition);

    /// <summary>Told when another actor aims a shot at this bot.</summary>
    public virtual void OnAttacked(vx_PlayerReferencesCommon attacker)
    {
    }

    /// <summary>The bot is on the local player's team, in a mode that has teams.</summary>
    public bool IsTeamMate() => !isOneTeamMode && AITeam == GetTeam(LocalPlayer);
}
