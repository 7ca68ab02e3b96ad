/// <summary>What a replicated shot is: a plain shot or a bash with the weapon.</summary>
public enum FireReplicationFlag : byte
{
    None = 0,
    BashAttack = 1,
}
