/// <summary>What makes a clip override apply.</summary>
public enum TriggerReason
{
    None = 0,
    WeaponType = 1,
    UpperState = 2,
    WeaponId = 3,
}
