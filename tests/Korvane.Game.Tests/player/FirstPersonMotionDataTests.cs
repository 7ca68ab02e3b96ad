/*
 * Checks the head and arms curves of a recorded motion: their resting state, the writing of frames
 * through ApplyFrame, and the key-setting helper SetKey on a plain curve. Times run from 0 to 1
 * whatever the duration in seconds, and a time holds at most one key.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Game.Tests.Player;

/// <summary>A recorded first-person motion, written frame by frame.</summary>
public class FirstPersonMotionDataTests
{
    [Fact]
    public void A_new_motion_rests_at_zero_over_its_two_seconds()
    {
        var motion = new FirstPersonMotionData();

        Assert.Equal("Motion Name", motion.Name);
        Assert.Equal(2f, motion.Duration);
        foreach (float t in new[] { 0f, 0.3f, 1f })
        {
            Assert.Equal(Vector3.Zero, motion.HeadAnimation.Vector(t));
            Assert.Equal(Vector3.Zero, motion.ArmsAnimation.Vector(t));
        }
    }

    [Fact]
    public void Recording_a_time_again_overwrites_its_key_and_the_head_and_arms_keep_their_own_curves()
    {
        var motion = new FirstPersonMotionData();
        motion.ApplyFrame(0.5f, new Vector3(1f, 2f, 3f), new Vector3(-1f, 0f, 4f));
        // A new motion already has a resting key at 1, so this replaces its value and adds no key.
        motion.ApplyFrame(1f, new Vector3(5f, 6f, 7f), new Vector3(8f, 9f, 10f));
        motion.ApplyFrame(0.5f, new Vector3(2f, 3f, 4f), new Vector3(-2f, 1f, 5f));

        // The resting keys at 0 and 1 plus the one at 0.5: a re-recorded time is not a second key.
        Assert.Equal(3, motion.HeadAnimation.X.Length);
        Assert.Equal(3, motion.ArmsAnimation.Z.Length);
        Assert.Equal(new Vector3(2f, 3f, 4f), motion.HeadAnimation.Vector(0.5f));
        Assert.Equal(new Vector3(-2f, 1f, 5f), motion.ArmsAnimation.Vector(0.5f));
        Assert.Equal(new Vector3(5f, 6f, 7f), motion.HeadAnimation.FinalVector());
        Assert.Equal(new Vector3(8f, 9f, 10f), motion.ArmsAnimation.FinalVector());
    }

    [Fact]
    public void Setting_a_key_keeps_its_tangents_and_a_time_between_keys_adds_one()
    {
        // The key at 1 goes from value 1 to 4 but keeps its tangents 3 and 0. The key at 0.25 is
        // set last, yet it takes its place by time between the other two.
        var curve = new Curve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 1f, 3f, 0f));
        FirstPersonMotionData.MotionCurves.SetKey(curve, 1f, 4f);
        FirstPersonMotionData.MotionCurves.SetKey(curve, 0.25f, 9f);

        Assert.Equal([new Keyframe(0f, 0f, 0f, 2f), new Keyframe(0.25f, 9f), new Keyframe(1f, 4f, 3f, 0f)], curve.Keys);
    }
}
