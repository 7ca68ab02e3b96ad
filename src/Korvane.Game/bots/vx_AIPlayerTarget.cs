using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// The aim target of a player or bot hub: it takes the hub's name and side, and becomes dead when the hub dies.
/// Without a hub it is named after its root object and has no side.
/// </summary>
public class vx_AIPlayerTarget : vx_AITarget
{
    [ThreadStatic]
    private static vx_PlayerReferencesCommon? _binding;

    /// <summary>The hub the target belongs to.</summary>
    public vx_PlayerReferencesCommon? playerReferences;

    public string targetName = string.Empty;

    public override string Name
    {
        get => targetName;
        set => targetName = value;
    }

    /// <summary>Adds a target to <paramref name="owner"/> bound to <paramref name="hub"/> before its creation step
    /// runs, so it takes the hub's name and death from the start.</summary>
    public static vx_AIPlayerTarget AddBound(SceneObject owner, vx_PlayerReferencesCommon hub)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(hub);
        _binding = hub;
        try
        {
            return owner.AddComponent<vx_AIPlayerTarget>();
        }
        finally
        {
            _binding = null;
        }
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        if (_binding is not null)
        {
            playerReferences = _binding;
            _binding = null;
        }
        if (playerReferences.IsAlive())
        {
            targetName = playerReferences!.PlayerName;
            playerReferences.onDie += MarkAsDeath;
        }
        else
        {
            targetName = Transform.Root.SceneObject.Name;
        }
    }

    protected override void OnDestroyed()
    {
        if (playerReferences.IsAlive())
            playerReferences!.onDie -= MarkAsDeath;
    }

    public override Team GetTeam() => playerReferences.IsAlive() ? playerReferences!.PlayerTeam : Team.None;

    public override RelayView? GetNetView() => playerReferences.IsAlive() ? playerReferences!.NetworkView : null;

    public override void OnAttacked(vx_PlayerReferencesCommon attacker)
    {
        if (playerReferences.IsAlive())
            playerReferences!.OnAttacked(attacker);
    }
}
