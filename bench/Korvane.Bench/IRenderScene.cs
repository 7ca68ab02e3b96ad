using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>A game the render benchmark measures once it has set itself up over its first frames.</summary>
internal interface IRenderScene : IGame
{
    /// <summary>True once <see cref="TryStart"/> has found the scene ready.</summary>
    bool Ready { get; }

    /// <summary>What is drawn, for the report.</summary>
    string Description { get; }

    /// <summary>Called after every frame until it returns true: the measured frames start with the next one.</summary>
    bool TryStart(Engine engine);
}
