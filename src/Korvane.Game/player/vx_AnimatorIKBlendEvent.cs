using Korvane.Platform;

/// <summary>
/// An animator state callback that scales the IK of some limbs while its state plays: entering announces
/// <see cref="onEnterIKWeight"/>, leaving announces <see cref="onExitIKWeight"/>, each with its blend time (0 or
/// less: at once). Every body's IK in the engine hears the announcement and keeps only its own animator's.
/// </summary>
public class vx_AnimatorIKBlendEvent : AnimatorStateBehaviour
{
    [Flags]
    public enum BodyParts
    {
        LeftArm = 1,
        RightArm = 2,
        LeftLeg = 4,
        RightLeg = 8,
    }

    /// <summary>The weights and limbs of one announcement.</summary>
    public struct Modifier
    {
        public float Weight;
        public bool AffectLeftArm;
        public bool AffectRightArm;
        public bool AffectLeftLeg;
        public bool AffectRightLeg;
        public float SmoothTime;
        public float OutSmoothTime;
    }

    // Per engine: several game clients share a process, and one's bodies must neither hear another's announcements
    // nor be read from its thread. Every body joins while it is enabled.
    private static readonly EngineLocal<Listeners<Action<bool, AnimatorPlayer, Modifier>>> Subscribed = new(() => new());

    /// <summary>Raised with true when the state is entered, false when it is left, to the listeners of the current
    /// engine.</summary>
    public static event Action<bool, AnimatorPlayer, Modifier>? onMotionIKBlendModifier
    {
        add => Subscribed.Value.Add(value);
        remove => Subscribed.Value.Remove(value);
    }

    public float onEnterIKWeight;
    public float onExitIKWeight = 1f;
    public BodyParts affectParts;
    public float smoothness = -1f;
    public float outSmoothness = -1f;

    public override void OnStateEnter(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex) =>
        Subscribed.Value.Raise((true, animator, Build(onEnterIKWeight)), static (h, a) => h(a.Item1, a.Item2, a.Item3));

    public override void OnStateExit(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex) =>
        Subscribed.Value.Raise((false, animator, Build(onExitIKWeight)), static (h, a) => h(a.Item1, a.Item2, a.Item3));

    private Modifier Build(float weight) => new()
    {
        Weight = weight,
        AffectLeftArm = (affectParts & BodyParts.LeftArm) != 0,
        AffectRightArm = (affectParts & BodyParts.RightArm) != 0,
        AffectLeftLeg = (affectParts & BodyParts.LeftLeg) != 0,
        AffectRightLeg = (affectParts & BodyParts.RightLeg) != 0,
        SmoothTime = smoothness,
        OutSmoothTime = outSmoothness,
    };
}
