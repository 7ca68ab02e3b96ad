/// <summary>How many commands of one type a bot's brain heard, for inspection.</summary>
public sealed class AIRemoteCallCount
{
    public AIRemoteCallType CallType;
    public int Count;
}
