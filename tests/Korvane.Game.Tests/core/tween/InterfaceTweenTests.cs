/*
 * Checks the tweens used on interface panels: the alpha fade on a CanvasGroup and the
 * anchored-position move on a RectTransform. Panels are built inactive, configured and then
 * switched on, since enabling is what starts a tween and reads its settings. From there the
 * engine's frames advance the motion, and the tests read alpha, position, finish callbacks and the
 * active flag after chosen numbers of frames.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Tween;

namespace Korvane.Game.Tests.Core.Tween;

public class InterfaceTweenTests
{
    /// <summary>
    /// The parent and the CanvasGroup are in place before the panel is switched on, because the
    /// enable step looks for the canvas and derives the sibling delay. Easing is preset to linear
    /// so that alpha equals elapsed time; configure runs later and may replace it.
    /// </summary>
    private static vx_TweenCurveAlpha Fade(Action<vx_TweenCurveAlpha> configure, Transform? parent = null)
    {
        var o = new SceneObject("Panel");
        o.SetActive(false);
        if (parent != null)
            o.Transform.SetParent(parent);
        o.AddComponent<CanvasGroup>();
        var tween = o.AddComponent<vx_TweenCurveAlpha>();
        tween.m_EasingInType = EasingType.Linear;
        configure(tween);
        o.SetActive(true);
        return tween;
    }

    [Theory]
    [InlineData(1f, new[] { 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData(0f, new[] { 0f, 0f, 0f, 0f })]
    [InlineData(2f, new[] { 0.5f, 1f, 1f, 1f })]
    public void Alpha_fades_in_game_time(float timeScale, float[] alphas)
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        test.Engine.Time.TimeScale = timeScale;
        var tween = Fade(_ => { });
        var canvas = tween.m_Canvas!;
        // Enabling already puts the panel at the start of the fade, before any frame has run.
        Assert.Equal(0f, canvas.Alpha);
        var seen = new List<float>();
        for (var i = 0; i < alphas.Length; i++)
        {
            test.Engine.Step(0.25f);
            seen.Add(canvas.Alpha);
        }

        // Exact comparison works because quarters and halves have exact float values. At time
        // scale 2 a frame adds 0.5, and the alpha then holds at 1.
        Assert.Equal(alphas, seen);
    }

    [Fact]
    public void A_looping_fade_restarts_without_finishing_and_a_plain_one_finishes_once()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var loops = 0;
        var looping = Fade(t =>
        {
            t.Loop = true;
            t.m_OnFinish = () => loops++;
        });
        var finished = 0;
        Fade(t => t.m_OnFinish = () => finished++);

        test.Engine.RunFrames(4, 0.25f);
        Assert.Equal(1f, looping.m_Canvas!.Alpha);
        // The fifth frame starts the next round and already counts toward it, hence 0.25 and not
        // 0.
        test.Engine.Step(0.25f);
        Assert.Equal(0.25f, looping.m_Canvas.Alpha);
        test.Engine.RunFrames(10, 0.25f);
        Assert.Equal(0, loops);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Reverse_fade_always_starts_from_full_and_can_switch_the_panel_off()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var finished = 0;
        var tween = Fade(t => t.m_OnFinish = () => finished++);
        test.Engine.Step(0.25f);

        // Starts at full alpha although the forward fade had only reached 0.25; true asks for the
        // panel to be switched off at the end.
        tween.StartReverseTween(true);
        Assert.Equal(1f, tween.m_Canvas!.Alpha);
        var seen = new List<float>();
        // The panel switching itself off ends the loop; the limit of 10 stops a reverse run that
        // never finishes.
        for (var i = 0; i < 10 && tween.SceneObject.ActiveSelf; i++)
        {
            test.Engine.Step(0.25f);
            seen.Add(tween.m_Canvas.Alpha);
        }

        // s chases p = 1 - 0.25 n by the eased weight 1 - p; the alpha shows s of the frame before.
        Assert.Equal([0.9375f, 0.71875f, 0.3671875f, 0.3671875f], seen);
        Assert.False(tween.SceneObject.ActiveSelf);
        // The forward run was cut short by the reverse one; only the reverse run finished.
        Assert.Equal(1, finished);
    }

    [Fact]
    public void List_items_wait_by_their_place_among_their_siblings()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var list = new SceneObject("List").Transform;
        // ToList matters: the query creates panels as it runs, so reading it twice without the
        // list would add three more. The delay is sibling index times delaySiblingIndex.
        var items = Enumerable.Range(0, 3).Select(_ => Fade(t => t.delaySiblingIndex = 1, list)).ToList();
        Assert.Equal([0f, 1f, 2f], items.Select(i => i.Delay));

        // The second item's delay ends in frame 4, whose step already fades it by a quarter.
        test.Engine.RunFrames(4, 0.25f);
        Assert.Equal([1f, 0.25f, 0f], items.Select(i => i.m_Canvas!.Alpha));
    }

    [Fact]
    public void A_panel_without_a_canvas_group_is_reported()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        using var log = Log.Capture();
        var o = new SceneObject("Bare");
        o.SetActive(false);
        o.AddComponent<vx_TweenCurveAlpha>();
        // The message comes from the enable step, so log capture has to be running by now.
        o.SetActive(true);
        Assert.True(log.Contains(LogLevel.Info, "Not canvas"));
    }

    [Fact]
    public void Anchor_tween_moves_relative_to_the_position_it_was_created_at()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var o = new SceneObject("Card");
        o.SetActive(false);
        var rect = o.AddComponent<RectTransform>();
        rect.AnchoredPosition = new Vector2(10f, 20f);
        var tween = o.AddComponent<vx_TweenAnchorPosition>();
        tween.vector = new Vector2(0f, -200f);
        tween.tweenTarget = vx_TweenBase.TweenOrigin.From;
        tween.m_EasingInType = EasingType.Linear;
        o.SetActive(true);

        // From starts at default plus vector, 20 - 200 = -180, and travels home; half of the
        // one-second run covers 100, giving -80.
        Assert.Equal(new Vector2(10f, -180f), rect.AnchoredPosition);
        test.Engine.Step(0.5f);
        Assert.Equal(new Vector2(10f, -80f), rect.AnchoredPosition);
        test.Engine.RunFrames(2, 0.5f);
        Assert.Equal(new Vector2(10f, 20f), rect.AnchoredPosition);

        // Hiding plays the tween backwards first, and the object goes inactive once it is back at
        // the offset position.
        TweenHelper.SetActiveTween(o, false);
        test.Engine.RunFrames(3, 0.5f);
        Assert.False(o.ActiveSelf);
        Assert.Equal(new Vector2(10f, -180f), rect.AnchoredPosition);
    }
}
