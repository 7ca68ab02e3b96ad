namespace Korvane.Characters;

/// <summary>The primitive a greybox character part is made of.</summary>
public enum CharacterShapeKind
{
    Box = 0,
    Sphere = 1,
    Capsule = 2,
}
