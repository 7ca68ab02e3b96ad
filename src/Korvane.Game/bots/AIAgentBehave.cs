/// <summary>How a bot engages: pressing in, holding back, or guarding.</summary>
public enum AIAgentBehave
{
    Aggressive = 0,
    Pasive = 1,
    Protective = 2,
}
