using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Ready-made clips for the built skeleton (arms out at rest): standing idle with breathing, a walk and a run cycle,
/// and a locomotion controller that blends them by a "Speed" parameter (0 idle, 1 walk, 2 run).
/// </summary>
public static class ProceduralClips
{
    private static readonly Lazy<AnimationClip> IdleClip = new(MakeIdle);
    private static readonly Lazy<AnimationClip> WalkClip = new(() => MakeCycle("Walk", 1.0f, legSwing: 25f, knee: 40f, armSwing: 18f, bob: 0.02f, lean: 3f));
    private static readonly Lazy<AnimationClip> RunClip = new(() => MakeCycle("Run", 0.66f, legSwing: 40f, knee: 75f, armSwing: 35f, bob: 0.05f, lean: 10f));

    /// <summary>Arms lowered from the rest pose to hang at the sides.</summary>
    public const float ArmsDown = 75f;

    public static AnimationClip Idle => IdleClip.Value;
    public static AnimationClip Walk => WalkClip.Value;
    public static AnimationClip Run => RunClip.Value;

    /// <summary>A controller with a "Speed" float blending idle, walk and run on its base layer.</summary>
    public static AnimatorController Locomotion()
    {
        var c = new AnimatorController("Locomotion");
        c.AddParameter("Speed", AnimatorControllerParameterType.Float);
        var tree = BlendTree.OneD("Move", "Speed").Add(Idle, 0f).Add(Walk, 1f).Add(Run, 2f);
        c.Layers[0].AddState("Move", tree);
        return c;
    }

    private static AnimationClip MakeIdle()
    {
        var clip = new AnimationClip("Idle", 2f);
        foreach (float t in new[] { 0f, 1f })
        {
            float breath = t == 0 ? 0f : 2f;
            clip.Key(t, HumanBone.Spine, new Vector3(breath, 0, 0));
            clip.Key(t, HumanBone.UpperChest, new Vector3(-breath, 0, 0));
            clip.Key(t, HumanBone.LeftUpperArm, new Vector3(0, 0, ArmsDown - breath));
            clip.Key(t, HumanBone.RightUpperArm, new Vector3(0, 0, -ArmsDown + breath));
            clip.Key(t, HumanBone.LeftLowerArm, new Vector3(0, 10, 0));
            clip.Key(t, HumanBone.RightLowerArm, new Vector3(0, -10, 0));
            clip.KeyHips(t, new Vector3(0, -0.005f * breath, 0));
        }
        return clip;
    }

    private static AnimationClip MakeCycle(string name, float length, float legSwing, float knee, float armSwing, float bob, float lean)
    {
        var clip = new AnimationClip(name, length);
        for (int k = 0; k < 4; k++)
        {
            float t = length * k / 4;
            // k: 0 left leg forward, 1 passing, 2 right leg forward, 3 passing
            float swing = k switch { 0 => -legSwing, 2 => legSwing, _ => 0f };
            float leftKnee = k == 3 ? knee : k == 0 ? knee * 0.15f : knee * 0.3f;
            float rightKnee = k == 1 ? knee : k == 2 ? knee * 0.15f : knee * 0.3f;
            clip.Key(t, HumanBone.LeftUpperLeg, new Vector3(swing, 0, 0));
            clip.Key(t, HumanBone.RightUpperLeg, new Vector3(-swing, 0, 0));
            clip.Key(t, HumanBone.LeftLowerLeg, new Vector3(leftKnee, 0, 0));
            clip.Key(t, HumanBone.RightLowerLeg, new Vector3(rightKnee, 0, 0));
            clip.Key(t, HumanBone.LeftFoot, new Vector3(-swing * 0.3f, 0, 0));
            clip.Key(t, HumanBone.RightFoot, new Vector3(swing * 0.3f, 0, 0));
            float arm = k switch { 0 => armSwing, 2 => -armSwing, _ => 0f };
            clip.Key(t, HumanBone.LeftUpperArm, new Vector3(arm, 0, ArmsDown));
            clip.Key(t, HumanBone.RightUpperArm, new Vector3(-arm, 0, -ArmsDown));
            clip.Key(t, HumanBone.LeftLowerArm, new Vector3(0, 20, 0));
            clip.Key(t, HumanBone.RightLowerArm, new Vector3(0, -20, 0));
            clip.Key(t, HumanBone.Spine, new Vector3(lean, k switch { 0 => 4f, 2 => -4f, _ => 0f }, 0));
            clip.KeyHips(t, new Vector3(0, k % 2 == 1 ? 0 : -bob, 0));
        }
        return clip;
    }
}
