/*
 * Covers the component that plays a sound on contact, once by calling its contact handler directly
 * with a controlled clock and once through real physics. Both tests read lastSoundTime, the engine
 * time of the latest sound, to tell whether a contact was heard or swallowed by the cooldown.
 */
using System.Numerics;
using Korvane.Platform;
using static Korvane.Game.Tests.Core.Audio.AudioTestKit;

namespace Korvane.Game.Tests.Core.Audio;

public class AudioCollisionTests
{
    private sealed class Knock : vx_AudioCollision
    {
        /// <summary>
        /// Opens the protected handler to the test. It passes null, so the handler must work
        /// without reading the contact.
        /// </summary>
        public void Touch() => OnContactEnter(null!);
    }

    [Fact]
    public void Contacts_sound_at_most_once_per_cooldown()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var knock = new SceneObject("Crate").AddComponent<Knock>();
        knock.collisionSounds = [Clip("thud", 0.05f)];
        test.Engine.Step(0.6f);
        var source = knock.GetComponent<AudioSource>()!;

        knock.Touch();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.6f, knock.lastSoundTime, 4);

        // The 0.05 s clip has ended by now, so a playing source would mean a new sound. Only 0.3 s
        // have passed since the last one, and the contact stays silent.
        test.Engine.Step(0.3f);
        Assert.False(source.IsPlaying);
        knock.Touch();
        Assert.False(source.IsPlaying);

        // Now 0.5 s after the sound at 0.6, enough for the next one at 1.1.
        test.Engine.Step(0.2f);
        knock.Touch();
        Assert.True(source.IsPlaying);
        Assert.Equal(1.1f, knock.lastSoundTime, 4);
    }

    [Fact]
    public void A_falling_body_knocks_when_it_lands()
    {
        using var test = new HeadlessEngine(withContent: false, registerAssets: false);
        var floor = new SceneObject("Floor");
        // The floor is 1 high, so its top lies at y = 0 and the ball's underside starts 2.75 above
        // it.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<RigidBody>();
        ball.AddComponent<SphereCollider>().Radius = 0.25f;
        var knock = ball.AddComponent<vx_AudioCollision>();
        knock.collisionSounds = [Clip("thud", 0.05f)];

        // Zero means no sound yet; the limit of 100 steps ends the wait after 2 s if the ball
        // never lands.
        for (var i = 0; i < 100 && knock.lastSoundTime == 0f; i++)
            test.Engine.Step(0.02f);
        Assert.True(knock.lastSoundTime > 0.5f);
        Assert.True(ball.GetComponent<AudioSource>()!.IsPlaying);
    }
}
