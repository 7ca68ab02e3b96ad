/// <summary>How successive shots kick the view.</summary>
public enum WeaponRecoilType
{
    SimpleVertical = 0,
    Pattern = 1,
    Random2D = 2,
}
