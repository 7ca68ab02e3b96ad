namespace Korvane.Platform;

/// <summary>Rank of a component type in every callback, or of an engine system in every stage: lower ranks run first,
/// equal ranks in creation (or adding) order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int rank) : Attribute
{
    public int Rank { get; } = rank;
}
