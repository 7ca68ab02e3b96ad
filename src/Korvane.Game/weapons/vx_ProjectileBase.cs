/// <summary>Base of everything a weapon launches, bullets included. Its flight and hits come with the weapons.</summary>
public abstract partial class vx_ProjectileBase : vx_Behaviour
{
}
