/// <summary>Where a bot brain points the body.</summary>
public enum AILookAt
{
    Target = 0,
    Path = 1,
    HitDirection = 2,
    PathToTarget = 3,
    LastMoveInverseDirection = 4,
}
