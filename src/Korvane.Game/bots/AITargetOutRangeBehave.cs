/// <summary>What a bot does when its target leaves the limit range.</summary>
public enum AITargetOutRangeBehave
{
    SearchNewNearestTarget = 0,
    KeepFollowingBasedOnState = 1,
}
