/*
 * Builds the whole character catalogue in code, so no model files are read for it. The public
 * entry points nest: Data makes one catalogue and pairs its body and top models with first-person
 * versions cut out by ArmsOf, while Catalogue assembles bodies, worn items and weapon previews
 * through the private builders. Those builders narrow down to lists of primitive shapes, each tied
 * to a humanoid bone with a size and an offset, which are wrapped in a part model under the item's
 * id. Each call makes new data and needs no set-up first; the colours, the fixed vectors and the
 * lazily made menu controller are shared between calls.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// The shipped character catalogue, made of coloured primitives on the humanoid bones: two bodies of each gender,
/// four heads, tops and legs and three pieces of equipment besides each category's none item, in several colours. A
/// few items suit one gender only and one head covers the face, so every path of normalisation and assembly has
/// content to meet.
/// </summary>
public static class GreyboxCharacterCatalogue
{
    /// <summary>
    /// The cloth colours are shared between items, so a change to one recolours several: Olive, for
    /// example, is worn by the helmet, the field jacket, the camo trousers and the backpack.
    /// </summary>
    private static readonly Color Olive = Color.FromHex("#556B2F");
    private static readonly Color Sand = Color.FromHex("#C2A878");
    private static readonly Color Navy = Color.FromHex("#2B3A55");
    private static readonly Color Rust = Color.FromHex("#9C4A2F");
    private static readonly Color Charcoal = Color.FromHex("#34363B");
    private static readonly Color Slate = Color.FromHex("#6C7A89");
    private static readonly Color Khaki = Color.FromHex("#8F8659");
    private static readonly Color Maroon = Color.FromHex("#6B2737");

    /// <summary>A new settings asset holding a new catalogue, with the arms of every body and every top as their
    /// first-person versions (a top without sleeves has none to give).</summary>
    public static CharacterGameplayData Data()
    {
        // Catalogue makes new models on each call, so it is called once here. Each source below is
        // then the same model object that the returned catalogue holds; a second call would give
        // equal-looking but different objects.
        CharacterMenuData catalogue = Catalogue();
        var fps = new List<CharacterFpsMesh>();
        foreach (BodyDefinition? body in catalogue.bodies)
        {
            // Only the upper model is taken, because a body's bottom model has just pelvis, thigh
            // and shin shapes and so no arms to give.
            if (body?.prefab is { } model)
                fps.Add(new CharacterFpsMesh { source = model, arms = ArmsOf(model) });
        }
        // The none top has no prefab and falls out of the pattern, which leaves four tops; with
        // the four bodies that makes eight entries. The sleeveless vest still gets its entry, with
        // an arms model that holds no shapes.
        foreach (EquipmentItemData? item in catalogue.items)
        {
            if (item is { category: EquipmentCategory.Body, prefab: { } model })
                fps.Add(new CharacterFpsMesh { source = model, arms = ArmsOf(model) });
        }
        return new CharacterGameplayData { catalogue = catalogue, fpsMeshes = [.. fps] };
    }

    /// <summary>The shapes of <paramref name="model"/> on the arms' bones, shoulders to hands.</summary>
    public static CharacterPartModel ArmsOf(CharacterPartModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        // A shape is kept when its bone's name has an alias on the first-person arms. Bone, offset
        // and order are unchanged, so the cut-out fits wherever the full model did. Of the eleven
        // shapes in a body's upper model, the face, neck, torso and two boots drop out and the six
        // on the upper arms, forearms and hands stay.
        return new CharacterPartModel(model.Name + "Arms", [.. model.Shapes.Where(s => CharacterFpsArms.Alias(HumanBones.NameOf(s.Bone)) is not null)]);
    }

    /// <summary>A new catalogue; callers may change it freely.</summary>
    public static CharacterMenuData Catalogue() => new()
    {
        bodies =
        [
            Body("MaleBody01", CharacterGender.Male, Color.FromHex("#D2A27C")),
            Body("MaleBody02", CharacterGender.Male, Color.FromHex("#7A5136")),
            Body("FemaleBody01", CharacterGender.Female, Color.FromHex("#E0B594")),
            Body("FemaleBody02", CharacterGender.Female, Color.FromHex("#9A6845")),
        ],
        items =
        [
            None("HeadNone", EquipmentCategory.Head),
            Item("HeadHelmet", "Helmet", EquipmentCategory.Head, Shape("Shell", HumanBone.Head, CharacterShapeKind.Box, new(0.28f, 0.13f, 0.3f), new(0f, 0.26f, 0f), Olive),
                Shape("Brim", HumanBone.Head, CharacterShapeKind.Box, new(0.3f, 0.04f, 0.33f), new(0f, 0.2f, 0f), Olive)),
            Item("HeadCap", "Cap", EquipmentCategory.Head, Shape("Crown", HumanBone.Head, CharacterShapeKind.Box, new(0.26f, 0.08f, 0.28f), new(0f, 0.26f, 0f), Navy),
                Shape("Peak", HumanBone.Head, CharacterShapeKind.Box, new(0.2f, 0.02f, 0.12f), new(0f, 0.23f, 0.17f), Navy)),
            Item("HeadBeret", "Beret", EquipmentCategory.Head, Shape("Beret", HumanBone.Head, CharacterShapeKind.Box, new(0.28f, 0.06f, 0.26f), new(0.03f, 0.27f, 0f), Maroon), male: false),
            Item("HeadBalaclava", "Balaclava", EquipmentCategory.Head, Shape("Hood", HumanBone.Head, CharacterShapeKind.Box, new(0.25f, 0.3f, 0.27f), new(0f, 0.12f, 0.01f), Charcoal), coversFace: true),
            None("BodyNone", EquipmentCategory.Body),
            Item("BodyJacket", "Field jacket", EquipmentCategory.Body, Torso("Jacket", Olive, sleeves: 2)),
            Item("BodyVest", "Plate carrier", EquipmentCategory.Body, Torso("Vest", Khaki, sleeves: 0)),
            Item("BodyHoodie", "Hoodie", EquipmentCategory.Body, Torso("Hoodie", Slate, sleeves: 2)),
            Item("BodyTee", "T-shirt", EquipmentCategory.Body, Torso("Tee", Sand, sleeves: 1)),
            None("LegsNone", EquipmentCategory.Legs),
            Item("LegsCargo", "Cargo trousers", EquipmentCategory.Legs, Trousers("Cargo", Khaki)),
            Item("LegsCamo", "Camo trousers", EquipmentCategory.Legs, Trousers("Camo", Olive)),
            Item("LegsJeans", "Jeans", EquipmentCategory.Legs, Trousers("Jeans", Navy)),
            Item("LegsRunner", "Running tights", EquipmentCategory.Legs, Trousers("Runner", Rust), male: false),
            None("EquipmentNone", EquipmentCategory.Equipment),
            Item("EquipmentBackpack", "Backpack", EquipmentCategory.Equipment, Shape("Pack", HumanBone.Chest, CharacterShapeKind.Box, new(0.3f, 0.38f, 0.16f), new(0f, 0.05f, -0.2f), Olive)),
            Item("EquipmentRadio", "Radio", EquipmentCategory.Equipment, Shape("Radio", HumanBone.Chest, CharacterShapeKind.Box, new(0.12f, 0.2f, 0.08f), new(0.1f, 0.1f, -0.16f), Charcoal),
                Shape("Aerial", HumanBone.Chest, CharacterShapeKind.Capsule, new(0.015f, 0.4f, 0.015f), new(0.13f, 0.4f, -0.16f), Charcoal)),
            Item("EquipmentPouches", "Belt pouches", EquipmentCategory.Equipment, Shape("Belt", HumanBone.Hips, CharacterShapeKind.Box, new(0.38f, 0.08f, 0.26f), new(0f, 0.04f, 0f), Sand)),
        ],
        loadouts =
        [
            Preview(PlayerClass.Assault, "Rifle", new(0f, -0.03f, 0.2f),
                Gun("Receiver", new(0.05f, 0.08f, 0.42f), new(0f, 0f, 0.1f)), Gun("Barrel", new(0.025f, 0.025f, 0.2f), new(0f, 0.02f, 0.41f)),
                Gun("Magazine", new(0.035f, 0.1f, 0.06f), new(0f, -0.08f, 0.08f))),
            Preview(PlayerClass.Recon, "Sniper", new(0f, -0.04f, 0.22f),
                Gun("Receiver", new(0.055f, 0.08f, 0.46f), new(0f, 0f, 0.05f)), Gun("Barrel", new(0.025f, 0.025f, 0.5f), new(0f, 0.015f, 0.5f)),
                Gun("Scope", new(0.045f, 0.045f, 0.26f), new(0f, 0.075f, 0.08f))),
            Preview(PlayerClass.Support, "MachineGun", new(0f, -0.04f, 0.26f),
                Gun("Receiver", new(0.07f, 0.1f, 0.5f), new(0f, 0f, 0.1f)), Gun("Barrel", new(0.035f, 0.035f, 0.3f), new(0f, 0.02f, 0.5f)),
                Gun("Box", new(0.09f, 0.1f, 0.1f), new(-0.05f, -0.09f, 0.1f))),
            Preview(PlayerClass.Engineer, "Shotgun", new(0f, -0.04f, 0.24f),
                Gun("Barrel", new(0.045f, 0.045f, 0.62f), new(0f, 0.03f, 0.28f)), Gun("Pump", new(0.06f, 0.05f, 0.16f), new(0f, -0.02f, 0.32f), Walnut),
                Gun("Stock", new(0.05f, 0.1f, 0.26f), new(0f, -0.02f, -0.16f), Walnut)),
        ],
        idleController = MenuIdle.Value,
    };

    /// <summary>
    /// Capsules are sized with their length on y, while the arm bones run along x, so arm and
    /// sleeve capsules need this quarter turn about z. Leg capsules go without it because their
    /// offsets run down y.
    /// </summary>
    private static readonly Vector3 Across = new(0f, 0f, 90f);

    private static readonly Color Gunmetal = Color.FromHex("#2B2E33");
    private static readonly Color Walnut = Color.FromHex("#7A5230");

    /// <summary>Where a held weapon sits in the right hand: just before the palm, muzzle forward.</summary>
    private static readonly Vector3 InHand = new(0.02f, -0.02f, 0.04f);

    // One menu animation for every catalogue: the arms holding a long gun, or hanging in the breathing idle.
    private static readonly Lazy<AnimatorController> MenuIdle = new(() =>
    {
        // Runs once, when the first catalogue is made. Later catalogues receive this same
        // controller object, so unlike the rest of a catalogue it is not private to the caller: a
        // change to it shows in all of them.
        var controller = new AnimatorController("CharacterMenu");
        controller.AddParameter("Armed", AnimatorControllerParameterType.Bool);
        AnimatorControllerLayer layer = controller.Layers[0];
        // The unarmed state is made the default explicitly, so the soldier starts in the breathing
        // idle until something selects the armed one.
        layer.DefaultState = layer.AddState("Idle", ProceduralClips.Idle);
        layer.AddState("ArmedIdle", Korvane.Content.SoldierAnimator.HoldPose("ArmedIdle", 0f));
        return controller;
    });

    /// <summary>
    /// The grip is in the weapon's space and is not derived from the shapes, so it must be moved by
    /// hand along with them. The shotgun's pump is centred at z 0.32 and is 0.16 long, so it starts
    /// at 0.24, which is the z of its grip. Angles, scale and the left hand's own turn and offset
    /// keep their defaults, and with no loadout set the class keeps the framework's weapons.
    /// </summary>
    private static LoadoutPreview Preview(PlayerClass playerClass, string name, Vector3 grip, params CharacterPartShape[] shapes) => new()
    {
        playerClass = playerClass,
        weapon = new CharacterPartModel(name, shapes),
        weaponPosition = InHand,
        leftGrip = grip,
    };

    /// <summary>
    /// The bone has no say in where the part goes, since a preview weapon's shapes are read in the
    /// weapon's own space, with z along the barrel. The colour is nullable because a parameter's
    /// default must be a compile-time constant, which Gunmetal is not.
    /// </summary>
    private static CharacterPartShape Gun(string name, Vector3 size, Vector3 offset, Color? color = null) =>
        new(name, HumanBone.RightHand, CharacterShapeKind.Box, size, offset, color ?? Gunmetal);

    private static BodyDefinition Body(string id, CharacterGender gender, Color skin)
    {
        // Female bodies are narrower at the shoulders and hips.
        float width = gender == CharacterGender.Male ? 1f : 0.88f;
        var boots = Color.FromHex("#1E1F22");
        // Every body wears a plain olive undersuit on the torso and legs, so a soldier with no top or legs chosen (the
        // default selection) is dressed; the arms, hands and face show the skin.
        var undersuit = Color.FromHex("#5C6E3A");
        // The body is split into two models: this list becomes the prefab, the other the bottom.
        // Shape sizes matter to the clothes as well, which are cut slightly larger than the male
        // body and are not resized for the female one.
        var top = new List<CharacterPartShape>
        {
            Shape("Face", HumanBone.Head, CharacterShapeKind.Box, new(0.22f, 0.26f, 0.24f), new(0f, 0.11f, 0.01f), skin),
            Shape("Neck", HumanBone.Neck, CharacterShapeKind.Capsule, new(0.1f, 0.14f, 0.1f), new(0f, 0.05f, 0f), skin),
            Shape("Torso", HumanBone.Chest, CharacterShapeKind.Box, new(0.4f * width, 0.42f, 0.23f), new(0f, 0.12f, 0f), undersuit),
        };
        var bottom = new List<CharacterPartShape>
        {
            Shape("Pelvis", HumanBone.Hips, CharacterShapeKind.Box, new(0.34f * width, 0.2f, 0.21f), Vector3.Zero, undersuit),
        };
        // The sign mirrors the x offsets, so an upper arm sits at -0.14 on the left and 0.14 on
        // the right. Leg and boot shapes have no x offset, as each hangs from its own side's bone.
        foreach (float side in new[] { -1f, 1f })
        {
            string l = side < 0 ? "Left" : "Right";
            // Joins side and part into an enum name, as "Left" and "UpperArm" into LeftUpperArm.
            // The compiler does not check these strings: a misspelt part, or a renamed enum
            // member, throws when a catalogue is built.
            HumanBone Bone(string name) => Enum.Parse<HumanBone>(l + name);
            // The width factor thins the arm but leaves its length alone, because the length has
            // to match the bone: a female upper arm is 0.1056 thick and still 0.3 long.
            top.Add(Shape(l + "UpperArm", Bone("UpperArm"), CharacterShapeKind.Capsule, new(0.12f * width, 0.3f, 0.12f * width), new(0.14f * side, 0f, 0f), skin, Across));
            top.Add(Shape(l + "Forearm", Bone("LowerArm"), CharacterShapeKind.Capsule, new(0.1f * width, 0.27f, 0.1f * width), new(0.125f * side, 0f, 0f), skin, Across));
            top.Add(Shape(l + "Hand", Bone("Hand"), CharacterShapeKind.Box, new(0.09f, 0.05f, 0.08f), new(0.04f * side, 0f, 0f), skin));
            // The boots belong to the upper model, not the bottom one, so a soldier drawn without
            // the bottom model still has feet.
            top.Add(Shape(l + "Boot", Bone("Foot"), CharacterShapeKind.Box, new(0.11f, 0.09f, 0.26f), new(0f, -0.03f, 0.06f), boots));
            bottom.Add(Shape(l + "Thigh", Bone("UpperLeg"), CharacterShapeKind.Capsule, new(0.16f * width, 0.46f, 0.16f * width), new(0f, -0.215f, 0f), undersuit));
            bottom.Add(Shape(l + "Shin", Bone("LowerLeg"), CharacterShapeKind.Capsule, new(0.13f, 0.44f, 0.13f), new(0f, -0.21f, 0f), undersuit));
        }
        return new BodyDefinition
        {
            id = id,
            gender = gender,
            prefab = new CharacterPartModel(id, top),
            bottom = new CharacterPartModel(id + "Bottom", bottom),
        };
    }

    /// <summary>A top over the chest with no sleeves (0), short sleeves over the upper arms (1) or long ones down to
    /// the wrists (2).</summary>
    private static CharacterPartShape[] Torso(string name, Color color, int sleeves)
    {
        // Shares the body torso's offset and is 0.04 larger on each axis (0.44 against 0.4
        // across), so it encloses the undersuit by 0.02 on every side. A smaller box would let the
        // undersuit show through.
        var shapes = new List<CharacterPartShape>
        {
            Shape(name + "Chest", HumanBone.Chest, CharacterShapeKind.Box, new(0.44f, 0.46f, 0.27f), new(0f, 0.12f, 0f), color),
        };
        // Side takes the values -1 and 1, then 3 ends the loop; with no sleeves the body never
        // runs. The result is one shape for 0 sleeves, three for 1 and five for 2.
        for (float side = -1f; sleeves > 0 && side <= 1f; side += 2f)
        {
            string l = side < 0 ? "Left" : "Right";
            var upper = side < 0 ? HumanBone.LeftUpperArm : HumanBone.RightUpperArm;
            var lower = side < 0 ? HumanBone.LeftLowerArm : HumanBone.RightLowerArm;
            // Same centre and turn as the bare upper arm, but 0.14 thick over 0.12 and 0.32 long
            // over 0.3, so the skin stays covered.
            shapes.Add(Shape(name + l + "Sleeve", upper, CharacterShapeKind.Capsule, new(0.14f, 0.32f, 0.14f), new(0.14f * side, 0f, 0f), color, Across));
            if (sleeves > 1)
                shapes.Add(Shape(name + l + "Cuff", lower, CharacterShapeKind.Capsule, new(0.12f, 0.28f, 0.12f), new(0.125f * side, 0f, 0f), color, Across));
        }
        return [.. shapes];
    }

    /// <summary>
    /// Each piece repeats the offset of the body shape it covers and is a little larger: 0.37 over
    /// the 0.34 pelvis, 0.18 over the 0.16 thigh, 0.15 over the 0.13 shin. A change to the body's
    /// leg shapes needs the same change here.
    /// </summary>
    private static CharacterPartShape[] Trousers(string name, Color color) =>
    [
        Shape(name + "Seat", HumanBone.Hips, CharacterShapeKind.Box, new(0.37f, 0.2f, 0.23f), Vector3.Zero, color),
        Shape(name + "LeftThigh", HumanBone.LeftUpperLeg, CharacterShapeKind.Capsule, new(0.18f, 0.47f, 0.18f), new(0f, -0.215f, 0f), color),
        Shape(name + "RightThigh", HumanBone.RightUpperLeg, CharacterShapeKind.Capsule, new(0.18f, 0.47f, 0.18f), new(0f, -0.215f, 0f), color),
        Shape(name + "LeftShin", HumanBone.LeftLowerLeg, CharacterShapeKind.Capsule, new(0.15f, 0.45f, 0.15f), new(0f, -0.21f, 0f), color),
        Shape(name + "RightShin", HumanBone.RightLowerLeg, CharacterShapeKind.Capsule, new(0.15f, 0.45f, 0.15f), new(0f, -0.21f, 0f), color),
    ];

    /// <summary>
    /// The prefab stays null and both gender flags keep their default of true, so wearing nothing
    /// is open to either gender.
    /// </summary>
    private static EquipmentItemData None(string id, EquipmentCategory category) =>
        new() { id = id, displayName = "None", category = category, isNone = true };

    /// <summary>
    /// The one-shape form, which passes the gender and face flags on to the array form.
    /// </summary>
    private static EquipmentItemData Item(string id, string displayName, EquipmentCategory category, CharacterPartShape shape,
        bool male = true, bool female = true, bool coversFace = false) =>
        Item(id, displayName, category, [shape], male, female, coversFace);

    /// <summary>
    /// The two-shape form takes no flags, so such an item suits both genders and leaves the face
    /// visible; one that needs a flag has to call the array form.
    /// </summary>
    private static EquipmentItemData Item(string id, string displayName, EquipmentCategory category, CharacterPartShape first,
        CharacterPartShape second) =>
        Item(id, displayName, category, [first, second]);

    /// <summary>
    /// The other forms end here. The id doubles as the model's name, so the jacket's first-person
    /// version is called "BodyJacketArms". Passing male: false makes an item for women only, as
    /// Supports then answers false for Male.
    /// </summary>
    private static EquipmentItemData Item(string id, string displayName, EquipmentCategory category, CharacterPartShape[] shapes,
        bool male = true, bool female = true, bool coversFace = false) => new()
    {
        id = id,
        displayName = displayName,
        category = category,
        prefab = new CharacterPartModel(id, shapes),
        male = male,
        female = female,
        coversFace = coversFace,
    };

    /// <summary>
    /// The offset is measured from the named bone, so the shape follows it as it moves. Left out,
    /// the angles are zero and the shape keeps the bone's own orientation.
    /// </summary>
    private static CharacterPartShape Shape(string name, HumanBone bone, CharacterShapeKind kind, Vector3 size, Vector3 offset, Color color,
        Vector3 angles = default) =>
        new(name, bone, kind, size, offset, color, angles);
}
