using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Runs the interface in the frame: the event system at frame start (after input is sampled), layout and mesh
/// refresh late in the frame, and the draw list in the draw stage, where the window's renderer takes it.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    private readonly UiDrawBuilder _builder = new();

    /// <summary>The input standard input modules read unless they are given their own.</summary>
    public IUiInput? Input
    {
        get => Context.DefaultInput;
        set => Context.DefaultInput = value;
    }

    /// <summary>Draws the interface; none when headless.</summary>
    public IUiRenderer? Renderer { get; set; }

    /// <summary>The last frame's retained drawing.</summary>
    public UiDrawList DrawList { get; } = new();

    /// <summary>The last frame's immediate-mode drawing, drawn over the retained interface.</summary>
    public UiDrawList ImmediateDrawList => Context.Immediate.List;

    /// <summary>Milliseconds the last frame-start stage (tree walk and events), layout stage and draw stage took.</summary>
    public double LastEventsMs { get; private set; }

    public double LastLayoutMs { get; private set; }

    public double LastDrawMs { get; private set; }

    /// <summary>The engine's screen size (the window's, or the headless size set through the display state).</summary>
    public Vector2 ScreenSize => Context.ScreenSize;

    /// <summary>The metrics text is measured with; the window backend installs the metrics of the font it draws.</summary>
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

    protected internal override void FrameStart()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var ctx = UiContext.Current;
        ctx.Pass.Run(ctx);
        ctx.Immediate.BeginFrame();
        var es = ctx.EventSystem;
        if (es is not null && es.IsActiveAndEnabled) es.Tick();
        LastEventsMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    protected internal override void LateStage()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var ctx = UiContext.Current;
        StepTweens(ctx);
        RunLayoutPass(ctx);
        var selectables = ctx.Selectables;
        for (int i = selectables.Count - 1; i >= 0; i--)
            if (i < selectables.Count) selectables[i].Refresh();
        LastLayoutMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    protected internal override void DrawStage()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var ctx = UiContext.Current;
        BuildDrawList(ctx, _builder, DrawList);
        LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (Renderer is { } r)
        {
            r.Render(DrawList);
            if (ctx.Immediate.List.CommandCount > 0) r.Render(ctx.Immediate.List);
        }
    }

    /// <summary>Builds the draw list now (what the draw stage does), for tools and tests without a window.</summary>
    public UiDrawList BuildDrawList()
    {
        using (Engine.Enter())
        {
            BuildDrawList(UiContext.Current, _builder, DrawList);
            return DrawList;
        }
    }

    internal static void RunLayoutPass(UiContext ctx)
    {
        ctx.Pass.Run(ctx);
        for (int round = 0; round < 3 && ctx.Layout.HasDirty; round++)
        {
            ctx.Layout.RebuildAll(ctx);
            ctx.Pass.Run(ctx);
        }
        ctx.LastPassFrame = Engine.Current.Time.FrameCount;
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
}
