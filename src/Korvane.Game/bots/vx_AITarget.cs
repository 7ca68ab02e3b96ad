using Korvane.Platform;

/// <summary>
/// The point on a player or bot body that bots aim at. This part holds the death flag that target records test; the
/// bot layer adds the rest.
/// </summary>
public abstract partial class vx_AITarget : Component
{
    protected bool isDeath;

    public virtual bool IsDeath() => isDeath;

    public void MarkAsDeath() => isDeath = true;
}
