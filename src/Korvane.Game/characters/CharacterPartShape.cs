using System.Numerics;
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>
/// One primitive of a worn part or body, placed in the space of the skeleton bone it follows: <see cref="Size"/> is
/// the box's extents, the sphere's diameter (x) or the capsule's diameter (x) and length (y), turned by
/// <see cref="Angles"/> (degrees; an arm's capsule lies along x).
/// </summary>
public readonly record struct CharacterPartShape(string Name, HumanBone Bone, CharacterShapeKind Kind, Vector3 Size,
    Vector3 Offset, Color Color, Vector3 Angles = default);
