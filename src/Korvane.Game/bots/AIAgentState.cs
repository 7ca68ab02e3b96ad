/// <summary>What a bot brain is doing. HoldingState is kept for its value and never entered: a timed hold is a flag
/// on the brain.</summary>
public enum AIAgentState
{
    Idle = 0,
    Patroling = 1,
    Following = 2,
    Covering = 3,
    Looking = 4,
    Searching = 5,
    HoldingPosition = 6,
    HoldingState = 7,
}
