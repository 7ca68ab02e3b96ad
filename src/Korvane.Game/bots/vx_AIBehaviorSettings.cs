/// <summary>
/// The decision settings of a bot template. Every bot made from the template shares the asset; a brain works on its
/// own <see cref="Copy"/>.
/// </summary>
[Serializable]
public sealed class vx_AIBehaviorSettings
{
    public AIAgentBehave agentBehave = AIAgentBehave.Aggressive;
    public bool GetRandomTargetOnStart = true;
    public bool forceFollowAtHalfHealth = true;
    public bool checkEnemysWhenHaveATarget = true;
    public bool detectNearbyEnemies = true;
    public bool breakHoldPositionOnDamage = true;
    public AITargetOutNavmeshBehave targetOutNavmeshBehave = AITargetOutNavmeshBehave.RandomPatrol;
    public AITargetOutRangeBehave targetOutRangeBehave = AITargetOutRangeBehave.KeepFollowingBasedOnState;
    public int nearThreatCheckRate = 60;
    public float toSelectACoverNearTarget = 0.65f;
    public float longShotsProbility = 0.02f;
    public float randomCoverProbability = 0.1f;
    public float maxCoverTime = 10f;
    public float coverColdDown = 15f;

    /// <summary>A private copy that a brain may change without touching the template's asset.</summary>
    public vx_AIBehaviorSettings Copy() => (vx_AIBehaviorSettings)MemberwiseClone();
}
