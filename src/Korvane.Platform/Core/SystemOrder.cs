namespace Korvane.Platform;

/// <summary>
/// The ranks of the platform's systems (<see cref="ExecutionOrderAttribute"/> on an <see cref="EngineSystem"/>):
/// at every stage of a frame the systems run by rank, lower first, then in the order they were added, whenever each
/// was added. Input is sampled before anything reads it; the world is synced before the interface's events (which may
/// cast into it) and before paths are planned; animation poses bodies before sound follows its listener and before
/// drawing. A system without a rank runs after the platform's.
/// </summary>
public static class SystemOrder
{
    /// <summary>Devices are read at the start of the frame.</summary>
    public const int Input = 100;

    /// <summary>Messages received since the last frame are dispatched.</summary>
    public const int Network = 200;

    /// <summary>The physics world steps and syncs transforms.</summary>
    public const int Physics = 300;

    /// <summary>Paths are planned on the synced world.</summary>
    public const int Navigation = 400;

    /// <summary>Interface events read the sampled input; layout runs after the components' late pass.</summary>
    public const int Interface = 500;

    /// <summary>Animators pose their bodies.</summary>
    public const int Animation = 600;

    /// <summary>Voices follow their sources and the listener.</summary>
    public const int Audio = 700;

    /// <summary>Cameras, overlays and the interface are drawn.</summary>
    public const int Render = 800;

    /// <summary>The rank of a system that names none.</summary>
    public const int Unranked = 1000;
}
