using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// Hands the heads-up canvas it sits on to the interface hub once the scenes have started. A map is built before the
/// interface scene and, offline, before its room exists; a call queued then belongs to no room and a hub of the
/// room drops it, so the hand-over waits until the hub is there.
/// </summary>
public sealed class HeadsUpCanvasHandOver : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<Canvas>() is { } canvas)
            vx_UIReferences.UseHeadsUpCanvas(canvas);
    }
}
