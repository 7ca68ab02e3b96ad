using Korvane.Platform;

namespace VEKT.Runtime;

/// <summary>One offered screen size: its place in the engine's list, its name and the mode itself.</summary>
public sealed class ResolutionData
{
    public int Index;
    public string Name = string.Empty;
    public Resolution resolution;
}
