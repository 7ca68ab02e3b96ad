/*
 * Runs a camera shaker and a camera ray frame by frame in a headless engine and checks their state
 * after a counted number of frames. xUnit builds a new instance of the class for each test, so the
 * engine, the entered scope and the dispatcher are not shared between tests. A test adds the
 * component it examines, drives it through Step and then reads its public state or what its
 * callbacks recorded.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Testing;
using VEKT.Internal;

namespace Korvane.Game.Tests.Player;

/// <summary>The camera rig's shaker and camera ray on a bare scene with the update dispatcher.</summary>
public sealed class CameraTests : IDisposable
{
    private const float Dt = 0.02f;

    private readonly HeadlessEngine _engine = new();
    private readonly EngineScope _scope;

    public CameraTests()
    {
        _scope = _engine.Engine.Enter();
        new SceneObject("Dispatcher").AddComponent<vx_UpdateManager>();
    }

    public void Dispose()
    {
        _scope.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void A_default_shake_fades_out_over_its_length_and_puts_the_camera_back_at_rest()
    {
        var shaker = new SceneObject("Camera").AddComponent<vx_CameraShaker>();
        var present = new ShakerPresent { amplitude = 4f };

        shaker.AddShake(present, "damage", 1f);
        // Five frames are 0.1 s. A time that starts at 1 and falls by about 0.06 a frame stands
        // near 0.7 here; restarted from 1, it outlasts 15 frames and is used up by the 17th.
        Step(5);
        Assert.True(Quat.Angle(Quaternion.Identity, shaker.Transform.LocalRotation) > 0.5f, "the camera did not shake");
        Assert.InRange(present.currentTime, 0.6f, 0.75f);

        // The same key restarts the running shake instead of stacking a second one, so the frame
        // count below begins here.
        shaker.AddShake(present, "damage", 1f);
        Assert.Equal(1f, present.currentTime);
        Assert.Single(shaker.shakersRunning);

        Step(15);
        Assert.True(shaker.IsShaking);
        Step(2);
        Assert.Empty(shaker.shakersRunning);
        // One more frame after the list is empty lets the shaker settle back to its resting
        // rotation.
        Step(1);
        Assert.False(shaker.IsShaking);
        Assert.Equal(0f, Quat.Angle(Quaternion.Identity, shaker.Transform.LocalRotation), 3);
    }

    [Fact]
    public void A_looping_shake_runs_until_it_is_removed()
    {
        var shaker = new SceneObject("Camera").AddComponent<vx_CameraShaker>();
        shaker.AddShake(new ShakerPresent { Loop = true, shakeMethod = ShakerPresent.ShakeMethod.Oscillation }, "rumble", 1f);

        // 100 frames are 2 s, far beyond the 17 frames after which the default shake has ended.
        Step(100);
        Assert.True(shaker.IsShaking);
        shaker.RemoveShake("rumble");
        Step(2);
        Assert.False(shaker.IsShaking);
    }

    [Fact]
    public void Requester_ids_are_bytes_handed_out_once_each_and_the_ray_rests_without_requesters()
    {
        var ray = new SceneObject("Camera").AddComponent<vx_CameraRay>();
        using LogCapture log = Log.Capture();

        Assert.Equal(5, ray.SetActiver(true, 5));
        byte second = ray.SetActiver(true, 5);
        Assert.NotEqual(5, second);
        Assert.True(ray.IsCurrentlyDetecting);
        // The count ends the loop, not id: with 5 and one other number taken, 254 further grants
        // fill the 256 values a byte has.
        for (int id = 0; ray.activers.Count < 256; id++)
            ray.SetActiver(true, (byte)id);
        Assert.Equal(256, ray.activers.Distinct().Count());
        // With no number left, the request gets back the id it asked for, but nothing is added and
        // a warning is logged.
        Assert.Equal(9, ray.SetActiver(true, 9));
        Assert.Equal(256, ray.activers.Count);
        Assert.True(log.Contains(LogLevel.Warning, vx_CameraRay.RequesterLimitWarning));

        // The loop runs over a copy because releasing an id changes activers.
        foreach (byte id in ray.activers.ToArray())
            ray.SetActiver(false, id);
        Assert.False(ray.IsCurrentlyDetecting);
    }

    [Fact]
    public void Looking_from_one_trigger_to_another_reports_each_change_once_and_looked_at_items_on_every_cast()
    {
        var camera = new SceneObject("Camera").AddComponent<vx_CameraRay>();
        camera.CheckFrameRate = 1;
        Box("Door A", new Vector3(0f, 0f, 1.5f));
        var item = Box("Button", new Vector3(1.5f, 0f, 0f)).AddComponent<LookedAt>();
        var seen = new List<string>();
        camera.AddTrigger(new vx_CameraRayBase.DetecableInfo { Name = "Door A", ID = 1, Callback = on => seen.Add("A " + on) });
        Box("Door B", new Vector3(-1.5f, 0f, 0f));
        camera.AddTrigger(new vx_CameraRayBase.DetecableInfo { Name = "Door B", ID = 2, Callback = on => seen.Add("B " + on) });

        Step(3);
        // Turns from Door A at +Z to Door B at -X; the later turns face the button at +X and then
        // -Z, where no box stands.
        camera.Transform.Rotation = Quat.Euler(0f, -90f, 0f);
        Step(2);
        camera.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        Step(4);
        camera.Transform.Rotation = Quat.Euler(0f, 180f, 0f);
        Step(2);

        Assert.Equal(["A True", "A False", "B True", "B False"], seen);
        // The button was in view for four frames with a cast in each, while a trigger reports only
        // the change.
        Assert.Equal(4, item.Detected);
        Assert.Equal(1, item.Undetected);
    }

    private void Step(int frames) => _engine.Engine.RunFrames(frames, Dt);

    private static SceneObject Box(string name, Vector3 at)
    {
        var box = new SceneObject(name);
        box.Transform.Position = at;
        box.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        return box;
    }

    private sealed class LookedAt : Component, IRayDetectable
    {
        public int Detected;
        public int Undetected;

        public void OnRayDetectedByPlayer() => Detected++;

        public void OnUnDetectedByPlayer() => Undetected++;
    }
}
