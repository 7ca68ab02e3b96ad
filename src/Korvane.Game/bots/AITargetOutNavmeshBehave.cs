/// <summary>What a bot does when its target stands where the bot cannot walk.</summary>
public enum AITargetOutNavmeshBehave
{
    SearchNewNearestTarget = 0,
    RandomPatrol = 1,
}
