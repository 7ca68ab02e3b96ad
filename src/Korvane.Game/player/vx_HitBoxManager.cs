using Korvane.Platform;

/// <summary>
/// The hit boxes of a player's body: every hit they scale goes to the player's health, which decides on the owner's
/// machine whether it counts.
/// </summary>
public class vx_HitBoxManager : vx_HitboxManagerBase
{
    /// <summary>The tag of every hit box's object.</summary>
    public const string BodyPartTag = vx_VEKT.HITBOX_TAG;

    /// <summary>The layer of every hit box's object: the "Player" layer, which the local player's weapon casts
    /// include and the remote player's capsule (on its own layer) is not on.</summary>
    public const int PlayerLayer = 10;

    /// <summary>The bones <see cref="SetupHitboxes"/> covers, in order.</summary>
    public static readonly HumanBone[] HitBoxBones =
    [
        HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg,
        HumanBone.Spine, HumanBone.Hips, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.Head,
        HumanBone.RightUpperArm, HumanBone.RightLowerArm,
    ];

    public List<vx_HitBoxBase> hitBoxes = new();

    /// <summary>Kept from the template; no operation reads it.</summary>
    public bool managerPerSegments = true;

    public vx_PlayerHealthManagerBase? healthManager;

    /// <summary>Hands the scaled hit to the health component; without one the hit ends here.</summary>
    public override void OnHit(DamageData damageData, vx_HitBoxBase hitBox)
    {
        if (healthManager.IsAlive())
            healthManager!.DoDamage(damageData);
    }

    /// <summary>Replaces <see cref="hitBoxes"/> with every hit box under the manager (switched-off ones too when
    /// <paramref name="includeDeactive"/>); with <paramref name="selfAssign"/> this becomes their manager.</summary>
    public override void FetchAllChildHitBoxes(bool includeDeactive, bool selfAssign)
    {
        // Fetched at every spawn of a worn body: the list is filled in place.
        hitBoxes.Clear();
        GetComponentsInChildren(includeDeactive, hitBoxes);
        if (!selfAssign)
            return;
        foreach (vx_HitBoxBase box in hitBoxes)
            box.hitBoxManager = this;
    }

    /// <summary>The first hit box of the list on <paramref name="bone"/>, or none.</summary>
    public override vx_HitBoxBase? GetHitbox(HumanBone bone)
    {
        foreach (vx_HitBoxBase box in hitBoxes)
        {
            if (box.IsAlive() && box.hitBoxInfo.Bone == bone)
                return box;
        }
        return null;
    }

    /// <summary>Builds the hit boxes on the colliders of the body's bones (<see cref="HitBoxBones"/>): the head
    /// deals 5 times a hit, every other bone once. A body without colliders gets none.</summary>
    public void SetupHitboxes(Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        hitBoxes.Clear();
        if (GetComponentsInChildren<Collider>(true).Length == 0)
        {
            Log.Warning("This player has not been ragdolled yet.", this);
            return;
        }
        foreach (HumanBone bone in HitBoxBones)
            CreateHitBox(bone, animator);
    }

    /// <summary>Makes (or reuses) the hit box on the collider of <paramref name="bone"/>; a bone without a collider
    /// is skipped with a warning.</summary>
    public void CreateHitBox(HumanBone bone, Animator animator)
    {
        ArgumentNullException.ThrowIfNull(animator);
        Transform? t = animator.GetBoneTransform(bone);
        Collider? collider = t?.SceneObject.GetComponent<Collider>();
        if (collider is null)
        {
            Log.Warning("The bone: " + (t?.Name ?? HumanBones.NameOf(bone)) + " doesn't have a collider.", this);
            return;
        }
        SceneObject part = collider.SceneObject;
        part.Layer = PlayerLayer;
        part.Tag = BodyPartTag;
        vx_HitBox box = part.GetComponent<vx_HitBox>() ?? part.AddComponent<vx_HitBox>();
        box.hitBoxInfo = new HitBoxInfo { Bone = bone, DamageMultiplier = bone == HumanBone.Head ? 5f : 1f, collider = collider };
        box.hitBoxManager = this;
        hitBoxes.Add(box);
    }
}
