/// <summary>How long a quick melee or quick grenade lasts: as long as its motion, or a fixed time.</summary>
public enum WeaponQuickFireTimeMode
{
    AnimationTime = 0,
    FixedTime = 1,
}
