using Korvane.Platform;
using Korvane.Relay.Values;

/// <summary>Fire logic that replaces a gun's own fire types: the gun hands it the press of the fire button, and the
/// third-person copy hands it the replicated shots of other players.</summary>
public abstract class vx_CustomGunBase : Component
{
    /// <summary>Binds the logic to its first-person gun; called once the gun is set up.</summary>
    public virtual void Initialitate(vx_Gun gun)
    {
    }

    /// <summary>The fire button went down on the first-person gun.</summary>
    public abstract void OnFireDown();

    /// <summary>The fire button is held.</summary>
    public virtual void OnFire()
    {
    }

    /// <summary>Shows another player's replicated shot on his third-person weapon.</summary>
    public abstract void TPFire(vx_NetworkGun tpWeapon, PropertyTable data);
}
