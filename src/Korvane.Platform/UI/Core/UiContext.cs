/*
 * Holds the state that UiSystem's frame stages and the rectangle code share through Current, which
 * resolves per engine, so UiSystem's properties enter their engine before reading it.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>Per-engine state of the interface toolkit: registries, screen, fonts and the layout queue.</summary>
internal sealed class UiContext
{
    private static readonly EngineLocal<UiContext> Local = new(() => new UiContext());

    public static UiContext Current => Local.Value;

    public readonly List<Canvas> Canvases = new();
    public readonly List<BaseRaycaster> Raycasters = new();
    public readonly List<EventSystem> EventSystems = new();
    public readonly List<Selectable> Selectables = new();
    /// <summary>
    /// UiSystem steps these from last to first, so it can remove dead or finished entries while
    /// looping.
    /// </summary>
    public readonly List<Graphic> Tweens = new();
    public readonly LayoutQueue Layout = new();
    public readonly ListPool Lists = new();
    public readonly ImmediateGuiState Immediate = new();
    public readonly CanvasPass Pass = new();

    public EventSystem? EventSystem;
    public IUiInput? DefaultInput;
    public IFontMetrics FontMetrics = FontFaceMetrics.Instance;

    /// <summary>The engine's screen in pixels.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var d = DisplayState.Current;
            return new Vector2(d.Width, d.Height);
        }
    }

    public bool RebuildingLayout;
    /// <summary>
    /// Reset in a finally block, so a graphic that throws while drawing cannot leave it set.
    /// </summary>
    public bool RebuildingGraphics;
}
