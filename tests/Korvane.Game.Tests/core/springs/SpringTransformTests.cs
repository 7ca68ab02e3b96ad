/*
 * Checks vx_SpringTransform, which uses one vector spring for the local position and one for the
 * local Euler angles of a transform. A template holds the settings, InitAndGetInstance binds a
 * copy of it to a transform, and Update, run once per engine frame through Drive, steps the
 * springs and writes the result back. The tests cover the binding itself, the two ways back to the
 * default pose (a timer and an arrival check), and what time scale and Enable hold still.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Core.Springs;

public class SpringTransformTests
{
    /// <summary>
    /// Builds a new unbound template per call, so no test sees another's state. Delta angles are on
    /// here so that the binding test can see them being switched off.
    /// </summary>
    private static vx_SpringTransform Template() => new()
    {
        PositionSpring = new vx_SpringVector3 { Enable = true, Stiffness = 200f, Damping = 30f },
        RotationSpring = new vx_SpringVector3 { Enable = true, Stiffness = 200f, Damping = 30f, useDeltaAngles = true },
    };

    [Fact]
    public void Binding_without_a_transform_warns_and_gives_none()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        using var log = Log.Capture();
        // A missing transform is reported through the log and a null result, not an exception, so
        // callers have to check what they get back.
        Assert.Null(Template().InitAndGetInstance(null));
        Assert.True(log.Contains(LogLevel.Warning, "No transform was provided for the spring."));
    }

    [Fact]
    public void Binding_takes_the_pose_as_default_in_a_private_copy()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var holder = new SceneObject("Holder");
        holder.Transform.LocalPosition = new Vector3(0.1f, -0.2f, 0.3f);
        holder.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var template = Template();

        var spring = template.InitAndGetInstance(holder.Transform)!;
        Assert.NotSame(template.PositionSpring, spring.PositionSpring);
        // Binding leaves the template without a transform, so it can serve further objects.
        Assert.Null(template.Transform);
        Assert.Equal(new Vector3(0.1f, -0.2f, 0.3f), spring.DefaultPosition);
        Assert.Equal(30f, spring.DefaultRotation.Y, 3);
        // The spring starts on the pose it was bound to, so the first frames cause no jump.
        Assert.Equal(spring.DefaultPosition, spring.PositionSpring.Current);
        // The template has this on; the bound copy turns it off.
        Assert.False(spring.RotationSpring.useDeltaAngles);
        Assert.True(spring.IsRotationTargetDefault());
    }

    [Fact]
    public void Update_drives_the_transform_and_the_return_timer_brings_it_home()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var holder = new SceneObject("Holder");
        var spring = Template().InitAndGetInstance(holder.Transform)!;
        test.Drive(spring.Update);

        // The setters return the spring, so the targets and the timer are in place before the
        // first frame.
        spring.SetPositionTarget(new Vector3(0f, 1f, 0f)).SetRotationTarget(new Vector3(10f, 0f, 0f))
            .SetTargetToDefaultAfter(0.1f);
        test.Engine.Step(0.02f);
        Assert.True(holder.Transform.LocalPosition.Y > 0f);
        Assert.Equal(spring.PositionSpring.Current, holder.Transform.LocalPosition);
        Assert.False(spring.IsRotationTargetDefault());

        // One frame of 0.02 s has run; five more make 0.12 s, past the 0.1 s timer. Its expiry
        // puts both targets back to the default and clears the flag, while the value itself still
        // has to travel.
        test.Engine.RunFrames(5, 0.02f);
        Assert.False(spring.hasATimer);
        Assert.Equal(Vector3.Zero, spring.PositionSpring.Target);
        Assert.True(spring.IsRotationTargetDefault());

        test.Engine.RunFrames(100, 0.02f);
        Assert.True(holder.Transform.LocalPosition.Length() < 0.01f);
    }

    [Fact]
    public void Auto_return_waits_until_the_spring_reaches_its_target()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var holder = new SceneObject("Holder");
        var spring = Template().InitAndGetInstance(holder.Transform)!;
        test.Drive(spring.Update);

        spring.SetPositionTarget(new Vector3(0f, 0.5f, 0f)).AutoReturnPosition();
        test.Engine.Step(0.02f);
        // One frame is too short to arrive, so the requested target must still stand.
        Assert.Equal(new Vector3(0f, 0.5f, 0f), spring.PositionSpring.Target);

        // Ends on the flag; the limit of 200 frames, 4 s of game time, turns a spring that never
        // arrives into a failed assertion instead of a hang.
        for (var i = 0; i < 200 && spring.autoReturnPosition; i++)
            test.Engine.Step(0.02f);
        Assert.False(spring.autoReturnPosition);
        Assert.Equal(Vector3.Zero, spring.PositionSpring.Target);
    }

    [Fact]
    public void Time_scale_applies_to_both_springs_and_disabled_springs_leave_the_transform()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var holder = new SceneObject("Holder");
        var spring = Template().InitAndGetInstance(holder.Transform)!;
        // Switched off before the first frame, so the 90 degree target set below must not reach
        // the transform.
        spring.RotationSpring.Enable = false;
        test.Drive(spring.Update);

        spring.SetTimeScale(0f).SetPositionTarget(Vector3.One).SetRotationTarget(new Vector3(0f, 90f, 0f));
        test.Engine.RunFrames(3, 0.02f);
        Assert.Equal(Vector3.Zero, holder.Transform.LocalPosition);
        // Time scale acts on the move and not on the acceleration: at 0 the velocity still builds
        // up while the position stays put.
        Assert.NotEqual(Vector3.Zero, spring.PositionSpring.Velocity);
        Assert.Equal(Vector3.Zero, holder.Transform.LocalEulerAngles);
    }
}
