using System.Numerics;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// Dresses a local player's first-person weapon in the arms of the player's own soldier: the arm shapes of the bare
/// body and of the worn top, re-posed from the soldier's arm bones onto the weapon's arm bones (through a bone-name
/// alias table), so the weapon's own motions move them. The weapon's plain arms are then hidden. When the soldier
/// gives no arms (a catalogue without first-person versions of its body and top) the plain arms stay, with a
/// warning, and the weapon is set up as usual. Remote players' weapons and players without a soldier are untouched.
/// </summary>
public sealed class CharacterFpsArms : Component
{
    /// <summary>The name of each object of the soldier's arms; it is a child of the weapon bone it follows.</summary>
    public const string ArmsName = "Korvane FPS Arms";

    /// <summary>The suffix of the first-person copy of a material.</summary>
    public const string MaterialSuffix = " (FPS)";

    /// <summary>Segment ratios beyond these are clamped, so an odd weapon rig never makes giant or tiny arms.</summary>
    public const float MinScale = 0.6f;
    public const float MaxScale = 1.8f;

    private static readonly Dictionary<string, string> BoneAliases = BuildAliases();

    private readonly List<SceneObject> _built = new();
    private readonly Dictionary<Material, Material> _materials = new();
    private vx_WeaponBase? _gun;
    private CharacterGameplayRig? _rig;
    private CharacterGameplayData? _data;
    private CharacterWornPart? _skin;
    private CharacterWornPart? _top;

    /// <summary>The soldier's arm shapes this component made, on the weapon's bones.</summary>
    public IReadOnlyList<SceneObject> Built => _built;

    /// <summary>
    /// Dresses <paramref name="gun"/> once, when it belongs to a local (or offline) player who wears an assembled
    /// soldier; otherwise does nothing. Never fails: arms that cannot be made leave the plain arms, with a warning.
    /// </summary>
    public static void Prepare(vx_Gun gun)
    {
        ArgumentNullException.ThrowIfNull(gun);
        if (gun.SceneObject.GetComponent<CharacterFpsArms>() is not null)
            return;
        if (gun.GetComponentInParent<vx_PlayerReferences>(true) is not { } hub || CharacterGameplayRig.Of(hub.PlayerAnimator) is not { } rig)
            return;
        if (hub.NetworkView is { InstantiationData: { } data } view && data.Length > 0 && !view.IsMine)
            return;
        var arms = gun.SceneObject.AddComponent<CharacterFpsArms>();
        arms.TryApply(gun, rig, CharacterGameplayData.Current);
    }

    /// <summary>
    /// <see cref="Apply"/>, turning its failure into a warning: whatever it built is released and the plain arms
    /// show. False when it failed.
    /// </summary>
    public bool TryApply(vx_WeaponBase gun, CharacterGameplayRig rig, CharacterGameplayData? data)
    {
        ArgumentNullException.ThrowIfNull(gun);
        ArgumentNullException.ThrowIfNull(rig);
        (_gun, _rig, _data, _skin, _top) = (gun, rig, data, rig.Skin, rig.Sleeves);
        try
        {
            Apply(gun, rig, data ?? throw new InvalidOperationException("No character data for the first-person arms."));
            return true;
        }
        catch (InvalidOperationException e)
        {
            ReleaseBuilt();
            if (gun.GetComponentInChildren<WeaponArmRig>(true) is { } plain)
                plain.SetPlainShown(true);
            Log.Warning(e, LogCategory.Game, $"The first-person arms of {gun.Name} stay plain.", this);
            return false;
        }
    }

    /// <summary>
    /// Builds the soldier's arms on <paramref name="gun"/>'s arm rig from the bare body and then the worn top (each
    /// through its first-person version in <paramref name="data"/>) and hides the plain arms.
    /// </summary>
    /// <exception cref="InvalidOperationException">The weapon has no arm rig, or neither the body nor the top gives an
    /// arm shape.</exception>
    public void Apply(vx_WeaponBase gun, CharacterGameplayRig rig, CharacterGameplayData data)
    {
        ArgumentNullException.ThrowIfNull(gun);
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(data);
        (_gun, _rig, _data, _skin, _top) = (gun, rig, data, rig.Skin, rig.Sleeves);
        ReleaseBuilt();
        WeaponArmRig weaponArms = gun.GetComponentInChildren<WeaponArmRig>(true) is { } found && found.Bone(WeaponArmRig.RightHand) is not null
            ? found : throw new InvalidOperationException("Missing FPS arm renderer: " + gun.Name);
        Skeleton skeleton = rig.Animator?.Skeleton ?? throw new InvalidOperationException("Invalid gameplay avatar: " + rig.Selection?.BodyId);
        RestFrames rest = RestFrames.Of(skeleton);

        var tops = new List<(CharacterWornPart Part, CharacterPartModel? Sleeves)>();
        foreach (CharacterWornPart part in rig.BodyParts)
        {
            if (!part.IsAlive() || !part.SceneObject.ActiveSelf)
                continue;
            CharacterPartModel? model = Array.Find(data.catalogue?.items ?? [], i => i is not null && string.Equals(i.id, part.Name, StringComparison.Ordinal))?.prefab;
            tops.Add((part, data.ArmsMesh(model)));
        }
        // Bare arms hidden under sleeves come back when the top gives no sleeves to cover them.
        bool sleeved = tops.Exists(t => t.Sleeves is not null);
        if (rig.Skin.IsAlive() && rig.Skin!.SceneObject.ActiveSelf && data.ArmsMesh(rig.Assembler?.CurrentBody?.prefab) is { } bare)
            BindArms(bare, sleeved ? rig.Skin : null, rest, weaponArms);
        foreach ((CharacterWornPart part, CharacterPartModel? sleeves) in tops)
        {
            if (sleeves is not null)
                BindArms(sleeves, part, rest, weaponArms);
            else
                Log.Warning($"The top {part.Name} has no first-person arms; the bare arms show without its sleeves.", this);
        }
        if (_built.Count == 0)
            throw new InvalidOperationException("No FPS arm triangles: " + rig.Selection?.BodyId);
        weaponArms.SetPlainShown(false);
    }

    /// <summary>The weapon arm bone a soldier bone's shapes go on, or none for a bone that is not an arm's.</summary>
    public static string? Alias(string? source) =>
        source is not null && BoneAliases.TryGetValue(source, out string? alias) ? alias : null;

    /// <summary>The next bone down the arm from <paramref name="name"/> (the upper arm after the shoulder and so on), or
    /// none for the hand.</summary>
    public static string? EndName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (string side in (ReadOnlySpan<string>)["Right", "Left"])
        {
            if (!name.StartsWith(side, StringComparison.Ordinal))
                continue;
            string next = name[side.Length..] switch
            {
                "Shoulder" => "UpperArm",
                "UpperArm" => "LowerArm",
                "LowerArm" => "Hand",
                _ => string.Empty,
            };
            return next.Length == 0 ? null : side + next;
        }
        return null;
    }

    /// <summary>The unit direction from <paramref name="bone"/> to its first child; without children from its parent
    /// to it; (0, 0, 1) without either; zero when the two are 0.00001 apart or closer.</summary>
    public static Vector3 Segment(Transform bone)
    {
        ArgumentNullException.ThrowIfNull(bone);
        Vector3 d = bone.ChildCount > 0 ? bone.GetChild(0).Position - bone.Position
            : bone.Parent is { } parent ? bone.Position - parent.Position : Vector3.UnitZ;
        return d.Length() > 0.00001f ? Vector3.Normalize(d) : Vector3.Zero;
    }

    /// <summary>The distance to the first child, else to the parent, else 0.</summary>
    public static float SegmentLength(Transform bone)
    {
        ArgumentNullException.ThrowIfNull(bone);
        return bone.ChildCount > 0 ? Vector3.Distance(bone.GetChild(0).Position, bone.Position)
            : bone.Parent is { } parent ? Vector3.Distance(bone.Position, parent.Position) : 0f;
    }

    /// <summary>
    /// Builds the arms again when the soldier's body or top changed since they were made: a player's soldier is
    /// dressed in his own character once his object is made, which may be after his weapons were.
    /// </summary>
    public void Refresh()
    {
        if (_gun.IsAlive() && _rig.IsAlive() && (!ReferenceEquals(_rig!.Skin, _skin) || !ReferenceEquals(_rig.Sleeves, _top)))
            TryApply(_gun!, _rig, _data);
    }

    protected override void OnFrame() => Refresh();

    protected override void OnDestroyed() => _materials.Clear();

    /// <summary>Re-poses the shapes of <paramref name="arms"/> onto the weapon's bones, but for those the soldier's
    /// <paramref name="worn"/> part hides (bare arms under sleeves); every shape without one.</summary>
    private void BindArms(CharacterPartModel arms, CharacterWornPart? worn, RestFrames rest, WeaponArmRig weapon)
    {
        foreach (CharacterPartShape shape in arms.Shapes)
        {
            string bone = HumanBones.NameOf(shape.Bone);
            if (Alias(bone) is not { } alias || weapon.Bone(alias) is not { } target || !rest.Has(shape.Bone) || (worn is not null && IsHidden(worn, shape.Name)))
                continue;
            (Quaternion turn, float scale) = FrameOf(shape.Bone, rest, target, weapon);
            (Vector3 origin, Quaternion boneRotation) = rest[shape.Bone];
            Vector3 restPosition = origin + Vector3.Transform(shape.Offset, boneRotation);
            Quaternion restRotation = boneRotation * Quat.Euler(shape.Angles);

            SceneObject made = CharacterShapes.Build(shape, target, target.SceneObject.Layer);
            made.Transform.SetPositionAndRotation(target.Position + Vector3.Transform((restPosition - origin) * scale, turn),
                Quaternion.Normalize(turn * restRotation));
            made.Transform.LocalScale = new Vector3(scale);
            if (made.GetComponent<MeshRenderer>() is { SharedMaterial: { } material } renderer)
                renderer.SharedMaterial = FirstPersonCopy(material);
            _built.Add(made);
        }
    }

    /// <summary>The turn and scale that carry soldier bone <paramref name="bone"/> (at rest, in the body's space) onto
    /// <paramref name="target"/>: its direction onto the weapon bone's, its up onto the weapon bone's up where both are
    /// clear of the direction, else the shortest turn; the scale is the ratio of the segments.</summary>
    private static (Quaternion Turn, float Scale) FrameOf(HumanBone bone, RestFrames rest, Transform target, WeaponArmRig weapon)
    {
        (Vector3 origin, Quaternion rotation) = rest[bone];
        Vector3 dS = Vector3.Zero, dT = Vector3.Zero;
        if (EndName(HumanBones.NameOf(bone)) is { } end && HumanBones.TryParse(end, out HumanBone next))
        {
            if (rest.Has(next))
                dS = rest[next].Position - origin;
            if (Alias(end) is { } endAlias && weapon.Bone(endAlias) is { } endBone)
                dT = endBone.Position - target.Position;
        }
        if (dS.LengthSquared() < 0.000001f && HumanBones.ParentOf(bone) is { } parent && rest.Has(parent))
            dS = origin - rest[parent].Position;
        if (dS.LengthSquared() < 0.000001f)
            dS = Vector3.UnitZ;
        if (dT.LengthSquared() < 0.000001f)
            dT = Segment(target) * SegmentLength(target);
        if (dT.LengthSquared() < 0.000001f)
            dT = Vector3.UnitZ;

        Vector3 upS = Vector3.Transform(Vector3.UnitY, rotation), upT = target.Up;
        Vector3 nS = Vector3.Normalize(dS), nT = Vector3.Normalize(dT);
        Quaternion turn = MathF.Abs(Vector3.Dot(upS, nS)) < 0.99f && MathF.Abs(Vector3.Dot(upT, nT)) < 0.99f
            ? Quat.LookRotation(dT, upT) * Quaternion.Inverse(Quat.LookRotation(dS, upS))
            : Quat.FromToRotation(dS, dT);
        return (Quaternion.Normalize(turn), Math.Clamp(dT.Length() / dS.Length(), MinScale, MaxScale));
    }

    private static bool IsHidden(CharacterWornPart worn, string shape)
    {
        foreach (SceneObject o in worn.Shapes)
        {
            if (string.Equals(o.Name, shape, StringComparison.Ordinal))
                return !o.ActiveSelf;
        }
        return false;
    }

    private Material FirstPersonCopy(Material source)
    {
        if (!_materials.TryGetValue(source, out Material? copy))
        {
            copy = new Material(source) { Name = source.Name + MaterialSuffix };
            _materials.Add(source, copy);
        }
        return copy;
    }

    private void ReleaseBuilt()
    {
        foreach (SceneObject o in _built)
            CharacterGameplayRig.Release(o);
        _built.Clear();
    }

    private static Dictionary<string, string> BuildAliases()
    {
        var aliases = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string side in (ReadOnlySpan<string>)["Right", "Left"])
        {
            aliases.Add(side + "Shoulder", side + "Shoulder");
            aliases.Add(side + "UpperArm", side + "Arm");
            aliases.Add(side + "LowerArm", side + "ForeArm_");
            aliases.Add(side + "Hand", side + "Hand");
        }
        return aliases;
    }

    /// <summary>Each present bone's rest position and rotation in the skeleton root's space.</summary>
    private sealed class RestFrames
    {
        private readonly (Vector3 Position, Quaternion Rotation)?[] _frames = new (Vector3, Quaternion)?[HumanBones.Count];

        public (Vector3 Position, Quaternion Rotation) this[HumanBone bone] => _frames[(int)bone]!.Value;

        public bool Has(HumanBone bone) => bone is >= 0 and < HumanBone.LastBone && _frames[(int)bone] is not null;

        public static RestFrames Of(Skeleton skeleton)
        {
            var frames = new RestFrames();
            foreach (HumanBone bone in HumanBones.Built)
            {
                if (skeleton.GetBone(bone) is null)
                    continue;
                (Vector3 p, Quaternion r) = HumanBones.ParentOf(bone) is { } parent && frames.Has(parent) ? frames[parent] : (Vector3.Zero, Quaternion.Identity);
                frames._frames[(int)bone] = (p + Vector3.Transform(skeleton.RestPosition(bone), r), r * skeleton.RestRotation(bone));
            }
            return frames;
        }
    }
}
