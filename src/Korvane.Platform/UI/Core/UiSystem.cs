using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Runs the interface in the frame: the event system at frame start (after input is sampled), layout and tints
/// late in the frame, and drawing as an overlay of the render system, over the cameras, when there is a window.
/// Add it with <see cref="Of"/> so the input system comes first.
/// </summary>
[ExecutionOrder(SystemOrder.Interface)]
public sealed class UiSystem : EngineSystem
{
    private readonly UiDrawBuilder _builder = new();
    private readonly UiSurfaceRenderer _renderer = new();
    private readonly Overlay _overlay;
    private RenderSystem? _overlayOwner;

    public UiSystem() => _overlay = new Overlay(this);

    /// <summary>The engine's interface system, added after the input system when missing.</summary>
    public static UiSystem Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var existing = engine.GetSystem<UiSystem>();
        if (existing is not null) return existing;
        InputSystem.Of(engine);
        return engine.AddSystem(new UiSystem());
    }

    /// <summary>The input standard input modules read unless they are given their own (the engine's input by default).</summary>
    public IUiInput? Input
    {
        get => Context.DefaultInput;
        set => Context.DefaultInput = value;
    }

    /// <summary>Where the interface sits among the render system's overlays.</summary>
    public int OverlaySortOrder { get; set; }

    /// <summary>The last frame's retained drawing.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>Immediate-mode drawing of this frame that no window has drawn yet (all of it when headless).</summary>
    public UiDrawList ImmediateDrawList => Context.Immediate.List;

    /// <summary>Milliseconds the last frame-start stage (tree walk and events), layout stage and drawing took.</summary>
    public double LastEventsMs { get; private set; }

    public double LastLayoutMs { get; private set; }
    public double LastDrawMs { get; private set; }

    /// <summary>The engine's screen size (the window's, or the headless size set through the display state).</summary>
    public Vector2 ScreenSize => Context.ScreenSize;

    /// <summary>The metrics text is measured with: the fonts' own by default.</summary>
    public IFontMetrics FontMetrics
    {
        get => Context.FontMetrics;
        set => Context.FontMetrics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>True while layout is being rebuilt (a layout change made now waits for the next pass).</summary>
    public static bool IsRebuildingLayout => UiContext.Current.RebuildingLayout;

    /// <summary>True while graphics are being turned into the frame's drawing.</summary>
    public static bool IsRebuildingGraphics => UiContext.Current.RebuildingGraphics;

    private UiContext Context
    {
        get
        {
            using (Engine.Enter()) return UiContext.Current;
        }
    }

    protected internal override void OnAttached()
    {
        var ctx = Context;
        ctx.DefaultInput ??= new InputUiInput();
    }

    protected internal override void FrameStart()
    {
        var timer = StageTimer.Start();
        var ctx = UiContext.Current;
        ctx.Pass.Run(ctx);
        ctx.Immediate.BeginFrame();
        var es = ctx.EventSystem;
        if (es is not null && es.IsActiveAndEnabled) es.Tick();
        LastEventsMs = timer.Milliseconds;
    }

    protected internal override void LateStage()
    {
        var timer = StageTimer.Start();
        var ctx = UiContext.Current;
        StepTweens(ctx);
        RunLayoutPass(ctx);
        var selectables = ctx.Selectables;
        for (int i = selectables.Count - 1; i >= 0; i--)
            if (i < selectables.Count) selectables[i].Refresh();
        LastLayoutMs = timer.Milliseconds;
        var render = Engine.GetSystem<RenderSystem>();
        if (!ReferenceEquals(render, _overlayOwner))
        {
            _overlayOwner?.RemoveOverlay(_overlay);
            render?.AddOverlay(_overlay);
            _overlayOwner = render;
        }
    }

    protected internal override void Shutdown() => _overlayOwner?.RemoveOverlay(_overlay);

    /// <summary>Builds the draw list now (what drawing does), for tools and tests without a window.</summary>
    public UiDrawList BuildDrawList()
    {
        using (Engine.Enter())
        {
            BuildDrawList(UiContext.Current, _builder, DrawList);
            return DrawList;
        }
    }

    /// <summary>Draws the interface on a surface now.</summary>
    public void Draw(IDrawSurface surface)
    {
        var timer = StageTimer.Start();
        _renderer.Render(BuildDrawList(), surface);
        LastDrawMs = timer.Milliseconds;
    }

    internal static void RunLayoutPass(UiContext ctx)
    {
        ctx.Pass.Run(ctx);
        for (int round = 0; round < 3 && ctx.Layout.HasDirty; round++)
        {
            ctx.Layout.RebuildAll(ctx);
            ctx.Pass.Run(ctx);
        }
    }

    private static void BuildDrawList(UiContext ctx, UiDrawBuilder builder, UiDrawList list)
    {
        builder.Begin(list, ctx.ScreenSize);
        ctx.RebuildingGraphics = true;
        try
        {
            foreach (var batch in ctx.Pass.Ordered)
            {
                var cam = batch.Root.EffectiveCamera;
                foreach (var e in batch.Entries)
                {
                    if (!e.Visible || !e.Graphic.IsAlive() || !e.Graphic.IsActiveAndEnabled) continue;
                    if (e.Clipped && e.Graphic is not Text && !Overlaps(e.Bounds, e.Clip)) continue;
                    e.Graphic.EmitDraw(builder, new DrawState(e.Alpha, e.Clipped, e.Clip, cam));
                }
            }
        }
        finally { ctx.RebuildingGraphics = false; }
    }

    private static bool Overlaps(Rect a, Rect b) =>
        a.X <= b.X + b.Width && a.X + a.Width >= b.X && a.Y <= b.Y + b.Height && a.Y + a.Height >= b.Y;

    private static void StepTweens(UiContext ctx)
    {
        var tweens = ctx.Tweens;
        var time = Engine.Current.Time;
        for (int i = tweens.Count - 1; i >= 0; i--)
        {
            var g = tweens[i];
            if (!g.IsAlive() || g.Tween is null)
            {
                tweens.RemoveAt(i);
                continue;
            }
            g.StepTween(time.DeltaTime, time.UnscaledDeltaTime);
            if (g.Tween is null) tweens.RemoveAt(i);
        }
    }

    /// <summary>The interface as one of the render system's overlays.</summary>
    private sealed class Overlay : IScreenOverlay
    {
        private readonly UiSystem _system;

        public Overlay(UiSystem system) => _system = system;

        public int SortOrder => _system.OverlaySortOrder;
        public bool OverlayVisible => true;

        public void DrawOverlay(IDrawSurface surface) => _system.Draw(surface);
    }
}
