using System.Numerics;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// Builds a soldier from a selection under its own object: the chosen body as "Character" on a humanoid skeleton,
/// then one worn part per category, each named with its item's id. Applying again keeps what is already right (the
/// body while body and gender stay, a worn part while its id stays) and rebuilds only the rest. The selection is
/// normalised onto the given catalogue first, so ids the catalogue lacks (the placeholder defaults among them) are
/// worn as their fall-backs, never as a failure. A presenting assembler (the menu's, <see cref="Presents"/>) also puts the class's weapon in
/// the right hand as "LoadoutWeapon", rebuilt only when the class changes, and poses the soldier at once in the
/// catalogue's idle: armed, at the catalogue's pose time, with the left hand on the grip; or unarmed.
/// </summary>
public sealed class CharacterAssembler : Component
{
    /// <summary>The smallest box the framing keeps around the origin: a standing soldier.</summary>
    public static readonly Vector3 MinimumFraming = new(0.78f, 1.96f, 0.5f);

    private const float HandFraming = 0.24f;

    public const string WeaponName = "LoadoutWeapon";
    public const string MissingPoseError = "Missing character presentation pose.";

    private static readonly int ArmedIdle = Animator.StringToHash("Base Layer.ArmedIdle");
    private static readonly int Idle = Animator.StringToHash("Base Layer.Idle");

    private static readonly HumanBone[] FrameHands = [HumanBone.LeftHand, HumanBone.RightHand];

    private readonly CharacterWornPart?[] _equipped = new CharacterWornPart?[4];
    private readonly Dictionary<string, Transform> _bones = new(StringComparer.Ordinal);
    private readonly List<Renderer> _framingParts = new();
    private readonly List<Renderer> _weaponParts = new();
    private CharacterWornPart? _top;
    private CharacterWornPart? _bottom;
    private PlayerClass? _weaponClass;

    /// <summary>The body instance, or none before the first assembly and after <see cref="Clear"/>.</summary>
    public SceneObject? Character { get; private set; }

    public Animator? Animator { get; private set; }

    /// <summary>Counts completed assemblies; a viewer reframes when it changes. An assembly that fails part-way does not count.</summary>
    public int PresentationRevision { get; private set; }

    /// <summary>The body of <see cref="Character"/>.</summary>
    public BodyDefinition? CurrentBody { get; private set; }

    /// <summary>The selection last assembled, normalised; none before the first.</summary>
    public CharacterSelection? Selection { get; private set; }

    /// <summary>Every transform of the body instance by name, the root included; a repeated name keeps the first in
    /// depth-first order.</summary>
    public IReadOnlyDictionary<string, Transform> Bones => _bones;

    /// <summary>The bare upper body and the bare legs of the body instance.</summary>
    public CharacterWornPart? BodyTop => _top;

    public CharacterWornPart? BodyBottom => _bottom;

    /// <summary>The worn part of <paramref name="category"/>; none for the none item.</summary>
    public CharacterWornPart? Equipped(EquipmentCategory category) => _equipped[(int)category];

    /// <summary>
    /// Whether a change of body keeps the skeleton and rebinds only the bare body's parts, for a soldier whose ragdoll,
    /// hit boxes and weapon holder hang on those bones. Every body of the catalogue stands on the same humanoid
    /// skeleton, so only its look changes. Off, a change of body builds the body anew.
    /// </summary>
    public bool KeepSkeleton { get; set; }

    /// <summary>Whether the soldier is presented as in the menu: the class's weapon in hand and the idle pose played
    /// at once. Off (a match soldier), it is dressed only: its own animation and weapons take over.</summary>
    public bool Presents { get; set; }

    /// <summary>How far the worn top covers the arms; the bare arm parts under its sleeves are hidden.</summary>
    public CharacterClothing.Coverage Sleeves { get; private set; }

    /// <summary>The class's weapon in the right hand, or none.</summary>
    public SceneObject? Weapon { get; private set; }

    /// <summary>The left-hand pose on the body instance of a presenting assembler.</summary>
    public CharacterMenuPose? MenuPose { get; private set; }

    /// <summary>
    /// Assembles <paramref name="selection"/> (normalised onto <paramref name="catalogue"/> first) and returns the
    /// selection worn.
    /// </summary>
    /// <exception cref="InvalidOperationException">The catalogue cannot dress any soldier (no body of a gender, no
    /// none item of a category), or an item it names has no model or names a bone the skeleton lacks.</exception>
    public CharacterSelection Apply(CharacterMenuData catalogue, CharacterSelection selection)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(selection);
        CharacterSelection worn = CharacterGameplay.Normalize(selection, catalogue);
        if (!SceneObject.ActiveSelf)
            SceneObject.SetActive(true);

        string bodyId = worn.BodyId;
        BodyDefinition body = Array.Find(catalogue.bodies, b => b is not null && b.gender == worn.Gender
            && string.Equals(b.id, bodyId, StringComparison.Ordinal))
            ?? throw new InvalidOperationException("Selected body is missing: " + bodyId);
        if (KeepSkeleton && IsAlive(Character) && !ReferenceEquals(body, CurrentBody))
            BindBody(body);
        else if (!ReferenceEquals(body, CurrentBody) || !IsAlive(Character))
            BuildBody(body);

        EquipmentItemData? head = null;
        foreach (EquipmentCategory category in Enum.GetValues<EquipmentCategory>())
        {
            string id = worn.ItemId(category);
            EquipmentItemData item = Array.Find(catalogue.items, i => i is not null && i.category == category && i.Supports(worn.Gender)
                && string.Equals(i.id, id, StringComparison.Ordinal))
                ?? throw new InvalidOperationException("Selected item is missing: " + id);
            if (category == EquipmentCategory.Head)
                head = item;
            Wear(category, item);
        }

        // Bare legs show only under the none legs item; a face under a mask is hidden so nothing pokes through it.
        _bottom?.SetShown(Equipped(EquipmentCategory.Legs) is null);
        foreach (SceneObject shape in _top!.Shapes)
        {
            if (shape.Name == "Face")
                shape.SetActive(head is not { coversFace: true });
        }
        Sleeves = CharacterClothing.Apply(_top, Equipped(EquipmentCategory.Body));

        if (Presents)
            Present(catalogue, worn);

        _framingParts.Clear();
        foreach (EquipmentCategory category in (ReadOnlySpan<EquipmentCategory>)[EquipmentCategory.Head, EquipmentCategory.Equipment])
        {
            foreach (SceneObject shape in Equipped(category)?.Shapes ?? [])
            {
                if (shape.ActiveInHierarchy && shape.GetComponent<Renderer>() is { } renderer)
                    _framingParts.Add(renderer);
            }
        }
        Selection = worn.Copy();
        PresentationRevision++;
        return worn;
    }

    /// <summary>Releases the body instance and everything on it; the revision is kept.</summary>
    public void Clear()
    {
        for (int i = 0; i < _equipped.Length; i++)
        {
            _equipped[i]?.Release();
            _equipped[i] = null;
        }
        _top?.Release();
        _bottom?.Release();
        _top = _bottom = null;
        Release(Weapon);
        Weapon = null;
        _weaponClass = null;
        _weaponParts.Clear();
        if (Character is { } character)
            Release(character);
        Character = null;
        Animator = null;
        MenuPose = null;
        CurrentBody = null;
        Selection = null;
        _bones.Clear();
        _framingParts.Clear();
    }

    /// <summary>Hides <paramref name="o"/> at once and destroys it at the end of the frame.</summary>
    public static void Release(SceneObject? o)
    {
        if (!IsAlive(o))
            return;
        o!.SetActive(false);
        Destroy(o);
    }

    /// <summary>
    /// A world box for a camera to frame the soldier: a standing soldier's box on the assembler's origin, grown to hold
    /// the worn headgear and equipment and a small box around each hand.
    /// </summary>
    public Bounds FramingBounds()
    {
        Vector3 origin = Transform.Position;
        var box = new Bounds(origin + new Vector3(0f, MinimumFraming.Y / 2f, 0f), MinimumFraming);
        foreach (Renderer part in _weaponParts)
        {
            if (IsAlive(part))
                box.Encapsulate(part.Bounds);
        }
        foreach (Renderer part in _framingParts)
        {
            if (IsAlive(part))
                box.Encapsulate(part.Bounds);
        }
        if (Animator?.Skeleton is { } skeleton)
        {
            foreach (HumanBone hand in FrameHands)
            {
                if (skeleton.GetBone(hand) is { } bone)
                    box.Encapsulate(new Bounds(bone.Position, new Vector3(HandFraming)));
            }
        }
        return box;
    }

    private void BuildBody(BodyDefinition body)
    {
        Clear();
        if (body.prefab is null)
            throw new InvalidOperationException("Selected body has no model: " + body.id);
        var character = new SceneObject("Character") { Layer = SceneObject.Layer };
        character.Transform.SetParent(Transform, keepWorldPose: false);
        Character = character;
        Skeleton skeleton = Skeleton.Build(character.Transform);
        IndexBones(character.Transform);
        var animator = character.AddComponent<Animator>();
        animator.Skeleton = skeleton;
        Animator = animator;
        if (Presents)
            MenuPose = character.AddComponent<CharacterMenuPose>();
        BindBody(body);
    }

    /// <summary>The class's weapon in hand (made again only for another class) and the idle evaluated now.</summary>
    private void Present(CharacterMenuData catalogue, CharacterSelection worn)
    {
        Animator animator = Animator!;
        LoadoutPreview? preview = Array.Find(catalogue.loadouts, l => l is not null && l.playerClass == worn.Loadout);
        if (_weaponClass != worn.Loadout || (Weapon is not null && !IsAlive(Weapon)))
        {
            Release(Weapon);
            Weapon = null;
            _weaponParts.Clear();
            if (preview?.weapon is { } model && animator.GetBoneTransform(HumanBone.RightHand) is { } hand)
                Weapon = BuildWeapon(model, preview, hand);
            _weaponClass = worn.Loadout;
        }
        if (catalogue.idleController is { } idle && !ReferenceEquals(animator.RuntimeAnimatorController, idle))
            animator.RuntimeAnimatorController = idle;
        int state = Weapon is not null ? ArmedIdle : Idle;
        if (!animator.HasState(0, state))
            throw new InvalidOperationException(MissingPoseError);
        MenuPose?.Configure(animator, Weapon?.Transform, preview);
        animator.Enabled = true;
        animator.Speed = 0f;
        animator.SetBool("Armed", Weapon is not null);
        animator.Play(state, 0, Weapon is not null ? catalogue.poseNormalizedTime : 0f);
        animator.Update(0f);
        MenuPose?.UpdateSupportHand();
        animator.Speed = 1f;
    }

    private SceneObject BuildWeapon(CharacterPartModel model, LoadoutPreview preview, Transform hand)
    {
        var weapon = new SceneObject(WeaponName) { Layer = SceneObject.Layer };
        weapon.Transform.SetParent(hand, keepWorldPose: false);
        weapon.Transform.SetLocalPositionAndRotation(preview.weaponPosition, Quat.Euler(preview.weaponAngles));
        weapon.Transform.LocalScale = preview.weaponScale;
        foreach (CharacterPartShape shape in model.Shapes)
        {
            SceneObject part = CharacterShapes.Build(shape, weapon.Transform, SceneObject.Layer);
            if (part.GetComponent<Renderer>() is { } renderer)
                _weaponParts.Add(renderer);
        }
        return weapon;
    }

    private void BindBody(BodyDefinition body)
    {
        if (body.prefab is null)
            throw new InvalidOperationException("Selected body has no model: " + body.id);
        _top?.Release();
        _bottom?.Release();
        _top = _bottom = null;
        CurrentBody = body;
        Transform character = Character!.Transform;
        _top = CharacterWornPart.Bind("BodyTop", body.prefab, character, _bones);
        if (body.bottom is not null)
            _bottom = CharacterWornPart.Bind("BodyBottom", body.bottom, character, _bones);
    }

    private void Wear(EquipmentCategory category, EquipmentItemData item)
    {
        int slot = (int)category;
        if (_equipped[slot] is { } current && string.Equals(current.Name, item.id, StringComparison.Ordinal) && !item.isNone)
            return;
        _equipped[slot]?.Release();
        _equipped[slot] = null;
        if (item.isNone)
            return;
        CharacterPartModel model = item.prefab ?? throw new InvalidOperationException("Missing equipment prefab: " + item.id);
        _equipped[slot] = CharacterWornPart.Bind(item.id, model, Character!.Transform, _bones);
    }

    private void IndexBones(Transform root)
    {
        _bones.Clear();
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            _bones.TryAdd(t.Name, t);
            for (int i = t.ChildCount - 1; i >= 0; i--)
                stack.Push(t.GetChild(i));
        }
    }
}
