/// <summary>Where a capture-the-flag flag is.</summary>
public enum FlagState
{
    InHome = 0,
    PickUp = 1,
    Captured = 2,
    Dropped = 3,
}
