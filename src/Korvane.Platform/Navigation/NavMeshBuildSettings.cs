namespace Korvane.Platform;

/// <summary>How a navigation mesh is voxelised and which surfaces count as walkable for the agent it serves.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Horizontal size of one voxel column, in metres.</summary>
    public float CellSize { get; set; } = 0.2f;

    /// <summary>Spans of solid geometry closer than this vertically are merged.</summary>
    public float CellHeight { get; set; } = 0.1f;

    /// <summary>Walkable area keeps this distance from walls and drops.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>Free height a surface needs above it to be walkable.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Largest step between neighbouring cells that an agent walks up or down.</summary>
    public float AgentClimb { get; set; } = 0.45f;

    /// <summary>Steepest walkable surface, in degrees.</summary>
    public float AgentSlope { get; set; } = 45f;

    /// <summary>Largest side, in cells, of the rectangles the walkable area is cut into for path search.</summary>
    public int MaxRegionCells { get; set; } = 32;

    internal void Validate()
    {
        if (!(CellSize > 0) || !(CellHeight > 0)) throw new ArgumentException("Cell size and height must be positive.");
        if (!(AgentRadius >= 0) || !(AgentHeight > 0) || !(AgentClimb >= 0)) throw new ArgumentException("Agent sizes must be positive.");
        if (!(AgentSlope >= 0 && AgentSlope < 90)) throw new ArgumentException("Agent slope must lie in [0, 90) degrees.");
        if (MaxRegionCells < 1) throw new ArgumentException("Regions need at least one cell.");
    }
}
