using Korvane.Platform;

namespace Korvane.Testing;

/// <summary>A component that runs test code in the component frame pass, where game code runs.</summary>
public sealed class FrameDriver : Component
{
    /// <summary>What runs each frame; nothing when null.</summary>
    public Action? EachFrame { get; set; }

    /// <inheritdoc />
    protected override void OnFrame() => EachFrame?.Invoke();
}
