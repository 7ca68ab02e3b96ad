/*
 * Each callback has its own bit, so a type's overrides fit in one mask that a single AND can test.
 */
namespace Korvane.Platform;

/// <summary>The lifecycle callbacks a component type overrides.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    Created = 1 << 0,
    Enabled = 1 << 1,
    Started = 1 << 2,
    Frame = 1 << 3,
    FixedStep = 1 << 4,
    LateFrame = 1 << 5,
    Disabled = 1 << 6,
    Destroyed = 1 << 7,
    AppPause = 1 << 8,
    AppFocus = 1 << 9,
    AppQuit = 1 << 10,
    ImmediateDraw = 1 << 11,
    ParentChanged = 1 << 12,
}
