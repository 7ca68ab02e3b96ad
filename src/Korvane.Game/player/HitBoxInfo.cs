using Korvane.Platform;

/// <summary>What a hit box covers: its bone, the factor it scales a hit's damage by, and the bone's collider.</summary>
public class HitBoxInfo
{
    public HumanBone Bone;
    public float DamageMultiplier = 1f;
    public Collider? collider;
}
