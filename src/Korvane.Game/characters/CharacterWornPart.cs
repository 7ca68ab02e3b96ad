using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// A body or worn part put on a character: the object named after the part's id stands for it, while its shapes
/// hang on the bones they follow. Showing, hiding and releasing the part act on all of them.
/// </summary>
public sealed class CharacterWornPart : Component
{
    private readonly List<SceneObject> _shapes = new();

    /// <summary>The shapes on the bones, in the model's order.</summary>
    public IReadOnlyList<SceneObject> Shapes => _shapes;

    /// <summary>
    /// Puts an object named <paramref name="name"/> under <paramref name="character"/> and each shape of
    /// <paramref name="model"/> on the bone of <paramref name="bones"/> it names.
    /// </summary>
    /// <exception cref="InvalidOperationException">A bone the model names is not among the bones.</exception>
    public static CharacterWornPart Bind(string name, CharacterPartModel model, Transform character,
        IReadOnlyDictionary<string, Transform> bones)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(character);
        ArgumentNullException.ThrowIfNull(bones);
        // Every bone is looked up before anything is built, so a part that cannot be bound leaves nothing behind.
        var targets = new Transform[model.Shapes.Count];
        for (int i = 0; i < targets.Length; i++)
        {
            string bone = HumanBones.NameOf(model.Shapes[i].Bone);
            targets[i] = bones.TryGetValue(bone, out Transform? found) ? found
                : throw new InvalidOperationException(name + ": missing bone " + bone);
        }
        var holder = new SceneObject(name) { Layer = character.SceneObject.Layer };
        holder.Transform.SetParent(character, keepWorldPose: false);
        var part = holder.AddComponent<CharacterWornPart>();
        for (int i = 0; i < targets.Length; i++)
            part._shapes.Add(CharacterShapes.Build(model.Shapes[i], targets[i], character.SceneObject.Layer));
        return part;
    }

    /// <summary>Shows or hides the part and every shape of it.</summary>
    public void SetShown(bool shown)
    {
        SceneObject.SetActive(shown);
        foreach (SceneObject shape in _shapes)
            shape.SetActive(shown);
    }

    /// <summary>Hides the part and destroys it with its shapes (at the end of the frame).</summary>
    public void Release()
    {
        SetShown(false);
        foreach (SceneObject shape in _shapes)
            Destroy(shape);
        _shapes.Clear();
        Destroy(SceneObject);
    }
}
