/*
 * Checks the position, rotation and scale tweens and the TweenHelper switch that shows or hides an
 * object through its tween. Make builds an object with one configured tween, enabling it starts
 * the run, and engine frames carry it through delay, motion and a closing frame that sets the
 * exact end value and calls the finish callback. Reverse runs use the same path back to the start
 * value. Many tests run 12 frames of 0.1 s, which leaves room for that closing frame after the
 * one-second motion.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Tween;

namespace Korvane.Game.Tests.Core.Tween;

public class TweenTests
{
    // Configures a tween on an inactive object, then switches it on so that its enable step sees the settings.
    private static T Make<T>(Action<T> configure, bool activate = true) where T : vx_TweenBase, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.SetActive(false);
        var tween = o.AddComponent<T>();
        configure(tween);
        // Left inactive when a test wants to control the first activation itself.
        if (activate)
            o.SetActive(true);
        return tween;
    }

    [Fact]
    public void Forward_run_takes_two_motion_frames_and_the_final_placement()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var finished = 0;
        var tween = Make<vx_TweenPosition>(t =>
        {
            t.vector = new Vector3(0f, 10f, 0f);
            t.m_EasingInType = EasingType.Linear;
            t.onFinish = () => finished++;
        });

        test.Engine.Step(0.5f);
        Assert.Equal(5f, tween.Transform.LocalPosition.Y, 4);
        test.Engine.Step(0.5f);
        Assert.Equal(10f, tween.Transform.LocalPosition.Y, 4);
        // The end value is reached in frame 2, but the finish callback belongs to the closing
        // frame after it, so code waiting on the callback runs one frame later than the motion
        // suggests.
        Assert.Equal(0, finished);
        test.Engine.Step(0.5f);
        Assert.Equal(1, finished);
        test.Engine.Step(0.5f);
        Assert.Equal(1, finished);
    }

    // Frames of 0.25 s with a 0.5 s delay: the delay always ends in frame 2 (real time); the vector motion then
    // advances by 0.25 × time scale a frame, the scale motion by 0.25 whatever the time scale.
    [Theory]
    [InlineData("position", 0f, new[] { 0f, 0f, 0f, 0f, 0f })]
    [InlineData("position", 2f, new[] { 0f, 0.5f, 1f, 1f, 1f })]
    [InlineData("rotation", 2f, new[] { 0f, 0.5f, 1f, 1f, 1f })]
    [InlineData("scale", 0f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    [InlineData("scale", 2f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f })]
    public void Delays_count_real_time_and_each_motion_its_own_time(string kind, float timeScale, float[] progress)
    {
        // Delay and motion use different clocks. At time scale 0 the position tween still gets
        // through its delay in frame 2 but then stands still, while the scale tween goes on by
        // 0.25 a frame.
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        test.Engine.Time.TimeScale = timeScale;
        // Each branch builds and starts its tween here and returns a reader, so the three kinds
        // can share the loop below.
        Func<float> read = kind switch
        {
            "position" => Read(Make<vx_TweenPosition>(t => Linear(t, () => t.vector = Vector3.One))),
            "rotation" => Read(Make<vx_TweenRotation>(t => Linear(t, () => t.rotation = new Vector3(0f, 40f, 0f)))),
            _ => Read(Make<vx_TweenCurveScale>(t =>
            {
                t.Delay = 0.5f;
                t.m_EasingInType = EasingType.Linear;
            })),
        };

        var seen = new List<float>();
        for (var i = 0; i < progress.Length; i++)
        {
            test.Engine.Step(0.25f);
            seen.Add(read());
        }

        // Rounded because the progress is a running float sum, while the expected values are
        // exact.
        Assert.Equal(progress, seen.Select(v => MathF.Round(v, 4)));
    }

    /// <summary>
    /// Sets what the vector tweens share; the value arrives as an action because position and
    /// rotation keep it in different fields. The scale tween has another base type and sets its own
    /// delay and easing above.
    /// </summary>
    private static void Linear(vx_TweenVectorBase t, Action setValue)
    {
        t.Delay = 0.5f;
        t.m_EasingInType = EasingType.Linear;
        setValue();
    }

    /// <summary>
    /// Here duration is the motion time elapsed so far and not a configured length. It may run past
    /// 1, so it is capped to read as progress.
    /// </summary>
    private static Func<float> Read(vx_TweenVectorBase t) => () => MathF.Min(t.duration, 1f);

    /// <summary>
    /// The scale tween is read from its visible result: without custom curves its X scale runs from
    /// 0 to 1 along with the progress.
    /// </summary>
    private static Func<float> Read(vx_TweenCurveScale t) => () => t.Transform.LocalScale.X;

    [Fact]
    public void Relative_position_forward_then_reverse_ends_at_its_default()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var finished = 0;
        var tween = Make<vx_TweenPosition>(t =>
        {
            t.Transform.LocalPosition = new Vector3(3f, 4f, 5f);
            t.relativePosition = true;
            t.vector = new Vector3(0f, 100f, 0f);
            t.onFinish = () => finished++;
        });
        test.Engine.RunFrames(12, 0.1f);
        // The vector is added to the starting position: 4 + 100 = 104 on Y, with X and Z
        // unchanged.
        Assert.Equal(new Vector3(3f, 104f, 5f), tween.Transform.LocalPosition);

        // false keeps the object active after the run. The reverse run calls onFinish too, which
        // makes the total 2.
        tween.StartReverseTween(false);
        test.Engine.RunFrames(12, 0.1f);
        Assert.Equal(new Vector3(3f, 4f, 5f), tween.Transform.LocalPosition);
        Assert.Equal(2, finished);
        Assert.True(tween.SceneObject.ActiveSelf);
    }

    [Fact]
    public void From_origin_jumps_to_the_value_on_enable_and_returns_to_the_default()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var tween = Make<vx_TweenPosition>(t =>
        {
            t.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
            t.tweenTarget = vx_TweenBase.TweenOrigin.From;
            t.vector = new Vector3(-5f, 0f, 0f);
        });
        // The jump happens on enable, before any frame. Without relativePosition the vector is an
        // absolute position: -5, and not 1 - 5 = -4.
        Assert.Equal(new Vector3(-5f, 0f, 0f), tween.Transform.LocalPosition);
        test.Engine.RunFrames(12, 0.1f);
        Assert.Equal(new Vector3(1f, 0f, 0f), tween.Transform.LocalPosition);
    }

    [Fact]
    public void Disabling_stops_the_motion()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var tween = Make<vx_TweenPosition>(t => t.vector = Vector3.One);
        test.Engine.Step(0.1f);
        var held = tween.Transform.LocalPosition;
        tween.Enabled = false;
        // Disabling clears the elapsed time but leaves the object where it is; it snaps neither to
        // the start nor to the end.
        Assert.Equal(0f, tween.duration);
        test.Engine.RunFrames(3, 0.1f);
        Assert.Equal(held, tween.Transform.LocalPosition);
    }

    [Fact]
    public void SetActiveTween_shows_hides_and_leaves_inactive_objects_alone()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var finished = 0;
        var tween = Make<vx_TweenPosition>(t =>
        {
            // With onEnable off, activation alone does not start a run, so the forward motion
            // below is the one SetActiveTween asks for.
            t.onEnable = false;
            t.vector = new Vector3(0f, 2f, 0f);
            t.onFinish = () => finished++;
        }, activate: false);
        var panel = tween.SceneObject;

        // Hiding an object that is already inactive plays nothing and finishes nothing.
        TweenHelper.SetActiveTween(panel, false);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, finished);

        TweenHelper.SetActiveTween(panel, true);
        Assert.True(panel.ActiveSelf);
        test.Engine.RunFrames(12, 0.1f);
        Assert.Equal(2f, panel.Transform.LocalPosition.Y);

        TweenHelper.SetActiveTween(panel, false);
        // The panel has to stay active while the reverse run plays, since it is switched off only
        // at the end. Callers must not expect it to be hidden right after the call.
        Assert.True(panel.ActiveSelf);
        test.Engine.RunFrames(12, 0.1f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.Transform.LocalPosition.Y);
        Assert.Equal(2, finished);

        var plain = new SceneObject("Plain");
        // Without a tween there is nothing to wait for, so the object is switched off at once.
        TweenHelper.SetActiveTween(plain, false);
        Assert.False(plain.ActiveSelf);
        // A null object is accepted and ignored; the test passes as long as this does not throw.
        TweenHelper.SetActiveTween(null, true);
    }

    [Fact]
    public void Scale_applies_first_keys_on_enable_and_last_keys_at_the_end()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var finished = 0;
        var tween = Make<vx_TweenCurveScale>(t =>
        {
            t.Transform.LocalScale = new Vector3(1f, 1f, 1f);
            t.X = Curve.Linear(0f, 0.5f, 1f, 2f);
            t.Y = Curve.Linear(0f, 9f, 1f, 9f);
            t.Uniform = true;
            t.Multiplier = 2f;
            t.m_ApplyMode = vx_TweenBase.ApplyMode.Additive;
            t.m_OnFinish = () => finished++;
        });
        // Additive puts curve times multiplier on top of the default scale: 1 + 0.5 · 2 = 2 at the
        // first key and 1 + 2 · 2 = 5 at the last. Uniform applies the X curve to all three axes,
        // so the 9 in Y must not show.
        Assert.Equal(new Vector3(2f), tween.Transform.LocalScale);

        test.Engine.RunFrames(12, 0.1f);
        Assert.Equal(new Vector3(5f), tween.Transform.LocalScale);
        Assert.Equal(1, finished);

        // The reverse run ends on the first keys, which give 2 and not the default scale of 1, and
        // then switches the object off.
        tween.StartReverseTween(true);
        test.Engine.RunFrames(12, 0.1f);
        Assert.Equal(new Vector3(2f), tween.Transform.LocalScale);
        Assert.False(tween.SceneObject.ActiveSelf);
        Assert.Equal(2, finished);
    }
}
