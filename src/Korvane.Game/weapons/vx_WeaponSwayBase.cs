/// <summary>The lag of the local player's weapon holder behind the look and movement, as other parts scale it.</summary>
public abstract class vx_WeaponSwayBase : vx_Behaviour
{
    /// <summary>Scales the sway by <paramref name="multiplier"/>.</summary>
    public abstract void SetMotionMultiplier(float multiplier);

    /// <summary>The small sway of an aimed weapon.</summary>
    public abstract void UseAimSettings();

    /// <summary>The full sway again.</summary>
    public abstract void ResetSettings();
}
