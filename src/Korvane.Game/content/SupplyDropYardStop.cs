using Korvane.Platform;

namespace Korvane.Content;

/// <summary>Stops time once the quick drop has landed and the landing drop's package is about to touch down, so both
/// stay in view however slow the frames are.</summary>
public sealed class SupplyDropYardStop : Component
{
    public vx_DropDelivery? Quick;
    public vx_DropDelivery? Landing;

    /// <summary>Time has stopped.</summary>
    public bool Stopped { get; private set; }

    // Leaving the yard must not take stopped time into the next scene.
    protected override void OnDisabled()
    {
        if (Stopped)
            Engine.Time.TimeScale = 1f;
    }

    protected override void OnFrame()
    {
        if (Stopped || Quick.IsAlive() || !Landing.IsAlive() || Landing!.TimeLeft < 0f)
            return;
        if (Landing.PackageHolder.LocalPosition.Y > SupplyDropYard.FreezeHeight && Landing.TimeLeft > 0f)
            return;
        Engine.Time.TimeScale = 0f;
        Stopped = true;
    }
}
