/// <summary>Where a bot looks for cover.</summary>
public enum AIAgentCoverArea
{
    ToPoint = 0,
    ToTarget = 1,
    ToRandomPoint = 2,
    AwayFromTarget = 3,
}
