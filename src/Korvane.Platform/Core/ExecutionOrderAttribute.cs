namespace Korvane.Platform;

/// <summary>Rank of a component type in every callback: lower ranks run first, equal ranks in creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int rank) : Attribute
{
    public int Rank { get; } = rank;
}
