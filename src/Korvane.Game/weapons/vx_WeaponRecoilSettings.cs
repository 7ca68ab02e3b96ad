using Korvane.Platform;

/// <summary>A weapon's recoil: its kind, the kick per shot and its limit, how long one kick lasts and how fast it is
/// followed.</summary>
public class vx_WeaponRecoilSettings
{
    public WeaponRecoilType recoilType = WeaponRecoilType.SimpleVertical;

    /// <summary>Horizontal kick by accumulated recoil, for the Pattern kind; none kicks straight up.</summary>
    public Curve? recoilPattern;

    public float recoilPerShot = 0.05f;
    public float recoilVerticalIntensity = 5f;
    public float recoilHorizontalIntensity = 5f;

    /// <summary>Seconds one kick lasts; shots within it accumulate.</summary>
    public float recoilDuration = 0.15f;

    public float maxRecoilValue = 5f;
    public float recoilSmoothness = 6f;
}
