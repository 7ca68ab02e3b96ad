using System.Numerics;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// The assembled soldier a player or bot wears in a match, on the object of its animator: what it was built from,
/// its worn parts, and the right-hand correction that lets the framework's arm IK drive the soldier's hand. The rig is
/// built once per body (<see cref="Create"/>) and never rebuilt.
/// </summary>
public sealed class CharacterGameplayRig : Component
{
    /// <summary>The name of the assembled body's root object.</summary>
    public const string InstanceName = "Korvane Character";

    /// <summary>The inactive object a body is built under, so nothing of it wakes before it is complete.</summary>
    public const string StagingName = "Character Staging";

    /// <summary>A full-weight IK pass, after which the goal-to-hand offset is measured again.</summary>
    public const float FullWeight = 0.999f;

    private bool _handGoalReady;
    private Quaternion _goalToHand = Quaternion.Identity;
    private Quaternion _lastHandGoal = Quaternion.Identity;
    private float _lastHandWeight;
    private int _handGoalFrame = -1;
    private Transform? _rightHand;

    /// <summary>The normalised selection the body wears now; none before it is dressed.</summary>
    public CharacterSelection? Selection => Assembler?.Selection;

    /// <summary>The avatar the replaced body's third-person weapons were placed for; they keep being placed for it.</summary>
    public object? WeaponAvatar { get; set; }

    /// <summary>The bare upper body ("BodyTop").</summary>
    public CharacterWornPart? Skin => Assembler?.BodyTop;

    /// <summary>The worn top; none under the none item.</summary>
    public CharacterWornPart? Sleeves => Assembler?.Equipped(EquipmentCategory.Body);

    /// <summary>Every worn part of the Body category; empty under the none item.</summary>
    public IReadOnlyList<CharacterWornPart> BodyParts => Sleeves is { } top ? [top] : [];

    public Animator? Animator { get; set; }

    /// <summary>The assembler that dresses the body; the worn parts above are read from it, so they follow a change
    /// of character.</summary>
    public CharacterAssembler? Assembler { get; set; }

    /// <summary>The first-person weapon templates of the wearer's inventory, or none (bots, bare bodies).</summary>
    public vx_WeaponContainer? WeaponSource { get; set; }

    /// <summary>Whether the goal-to-hand offset has been measured.</summary>
    public bool HandGoalReady => _handGoalReady;

    /// <summary>The rotation from the right-hand IK goal to the right-hand bone.</summary>
    public Quaternion GoalToHand => _goalToHand;

    /// <summary>The rig of the body <paramref name="animator"/> drives, or none.</summary>
    public static CharacterGameplayRig? Of(Animator? animator) =>
        animator.IsAlive() ? animator!.SceneObject.GetComponent<CharacterGameplayRig>() : null;

    /// <summary>
    /// Assembles <paramref name="selection"/> (normalised onto <paramref name="catalogue"/>) as a body under
    /// <paramref name="parent"/> next to the framework body driven by <paramref name="template"/>: the same local
    /// placement, layer and animation controller, in its rest pose, with the framework body's ragdoll and hit boxes
    /// rebuilt on it. The framework body is left as it was.
    /// </summary>
    /// <exception cref="InvalidOperationException">The catalogue cannot dress the selection, or the body is not
    /// humanoid. Nothing built is left behind.</exception>
    public static CharacterGameplayRig Create(CharacterMenuData catalogue, CharacterSelection selection, Animator template, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(selection);
        ArgumentNullException.ThrowIfNull(template);
        CharacterSelection worn = CharacterGameplay.Normalize(selection, catalogue);
        var staging = new SceneObject(StagingName);
        staging.SetActive(false);
        staging.Transform.SetParent(parent, keepWorldPose: false);
        SceneObject? instance = null;
        try
        {
            instance = new SceneObject(InstanceName);
            instance.Transform.SetParent(staging.Transform, keepWorldPose: false);
            var assembler = instance.AddComponent<CharacterAssembler>();
            // The ragdoll and hit boxes hang on the skeleton, so a later change of character keeps it.
            assembler.KeepSkeleton = true;
            assembler.Apply(catalogue, worn);
            Animator animator = assembler.Animator is { IsHuman: true } a ? a
                : throw new InvalidOperationException("Invalid gameplay avatar: " + worn.BodyId);
            animator.RuntimeAnimatorController = template.RuntimeAnimatorController;
            animator.UpdateMode = AnimatorUpdateMode.Normal;

            CharacterGameplayRig rig = animator.SceneObject.AddComponent<CharacterGameplayRig>();
            rig.WeaponAvatar = vx_PlayerNetwork.BodyAvatar;
            rig.Animator = animator;
            rig.Assembler = assembler;
            rig.WeaponSource = template.GetComponentInParent<vx_PlayerReferences>(true)?.gunManager?.weaponContainer;

            instance.Transform.SetParent(parent, keepWorldPose: false);
            instance.Transform.SetLocalPositionAndRotation(template.Transform.LocalPosition, template.Transform.LocalRotation);
            animator.Enabled = false;
            animator.Skeleton!.ResetToRest();
            SetLayer(instance.Transform, template.SceneObject.Layer);
            GameplayRagdoll.Build(template, animator);
            return rig;
        }
        catch
        {
            if (instance is not null)
                Release(instance);
            throw;
        }
        finally
        {
            Release(staging);
        }
    }

    /// <summary>
    /// The rotation to give the right-hand IK goal so that the hand bone ends at <paramref name="boneRotation"/>.
    /// The offset between goal and bone is measured on the first call and again after each full-weight pass.
    /// </summary>
    public Quaternion HandIKRotation(Quaternion boneRotation, float weight)
    {
        _rightHand ??= Animator?.GetBoneTransform(HumanBone.RightHand);
        if (!_handGoalReady && Animator is { } animator && _rightHand is not null)
        {
            // Outside an IK pass there is no goal to measure against: the offset then starts at none.
            Quaternion goal = animator.GetIKRotation(AvatarIKGoal.RightHand);
            _goalToHand = goal.LengthSquared() > 0.5f ? Quaternion.Normalize(Quaternion.Inverse(goal) * _rightHand.Rotation) : Quaternion.Identity;
            _handGoalReady = true;
        }
        _lastHandGoal = boneRotation * Quaternion.Inverse(_goalToHand);
        _lastHandWeight = weight;
        _handGoalFrame = Time.FrameCount;
        return _lastHandGoal;
    }

    protected override void OnLateFrame()
    {
        // Only a full-weight pass shows the solver's own offset; a blended one would fold the blend into it.
        if (Animator is { Enabled: true } && _rightHand is not null && _handGoalFrame == Time.FrameCount && _lastHandWeight >= FullWeight)
            _goalToHand = Quaternion.Normalize(Quaternion.Inverse(_lastHandGoal) * _rightHand.Rotation);
    }

    /// <summary>Hides <paramref name="o"/> at once and destroys it at the end of the frame.</summary>
    public static void Release(SceneObject? o) => CharacterAssembler.Release(o);

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }
}
