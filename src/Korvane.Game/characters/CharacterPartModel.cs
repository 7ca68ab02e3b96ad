namespace Korvane.Characters;

/// <summary>The template of a body or a worn part: named primitives, each on the bone it follows.</summary>
public sealed class CharacterPartModel
{
    public CharacterPartModel(string name, IReadOnlyList<CharacterPartShape> shapes)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(shapes);
        Name = name;
        Shapes = shapes;
    }

    public string Name { get; }

    public IReadOnlyList<CharacterPartShape> Shapes { get; }
}
