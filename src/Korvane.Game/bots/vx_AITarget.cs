using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// The point on a player or bot body that bots aim at, with the side and network view of what it belongs to.
/// </summary>
public abstract partial class vx_AITarget : Component
{
    protected Transform? m_Transform;

    protected bool isDeath;

    /// <summary>The target's transform, cached when created.</summary>
    public new Transform Transform => m_Transform ??= base.Transform;

    /// <summary>World position of the cached transform.</summary>
    public virtual System.Numerics.Vector3 position => Transform.Position;

    /// <summary>The name of what the target belongs to.</summary>
    public abstract new string Name { get; set; }

    protected override void OnCreated() => m_Transform = base.Transform;

    /// <summary>Told when the target is shot at; nothing by default.</summary>
    public virtual void OnAttacked(vx_PlayerReferencesCommon attacker)
    {
    }

    public abstract Team GetTeam();

    public abstract RelayView? GetNetView();

    public virtual bool IsDeath() => isDeath;

    public void MarkAsDeath() => isDeath = true;
}
