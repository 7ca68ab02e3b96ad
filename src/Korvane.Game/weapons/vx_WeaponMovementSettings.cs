using Korvane.Platform;

/// <summary>How fast a weapon model moves into its sprint pose and back.</summary>
public class vx_WeaponMovementSettings
{
    public float accelerationMultiplier = 2.5f;
    public float InSpeed = 15f;
    public float OutSpeed = 12f;
    public float rotationSpeedMultiplier = 1f;

    /// <summary>Eases the way into the sprint pose as it builds up from 0 to 1.</summary>
    public Curve accelerationCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
}
