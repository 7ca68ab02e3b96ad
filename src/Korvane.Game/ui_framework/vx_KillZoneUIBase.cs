using VEKT.Internal;

/// <summary>The warning shown while the local player is outside the play area, with the seconds left.</summary>
public abstract class vx_KillZoneUIBase : vx_Behaviour
{
    public static vx_KillZoneUIBase? Instance => SceneInstance<vx_KillZoneUIBase>.Get();

    public abstract void SetActive(bool active);

    /// <summary>The warning's text; the base ignores it.</summary>
    public virtual void SetText(string text)
    {
    }

    public abstract void SetCount(int count);
}
