/*
 * Turns one part shape into a rendered object on a bone: Build picks a mesh by kind, takes the
 * colour's material from the cache behind Paint, then sets the pose relative to the bone.
 */
using Korvane.Platform;

namespace Korvane.Characters;

/// <summary>Makes the drawn object of one greybox shape; meshes are shared per size, materials per colour.</summary>
internal static class CharacterShapes
{
    private static readonly EngineLocal<Dictionary<Color, Material>> Paints = new(() => new Dictionary<Color, Material>());

    public static SceneObject Build(CharacterPartShape shape, Transform bone, int layer)
    {
        // Spheres and capsules halve Size.X, so 0.3 passes 0.15; a sphere ignores Y and Z, a
        // capsule only Z. An undefined kind becomes a box.
        Mesh mesh = shape.Kind switch
        {
            CharacterShapeKind.Sphere => Meshes.Sphere(shape.Size.X / 2f),
            CharacterShapeKind.Capsule => Meshes.Capsule(shape.Size.X / 2f, shape.Size.Y),
            _ => Meshes.Box(shape.Size),
        };
        MeshRenderer renderer = MeshRenderer.Create(shape.Name, mesh, Paint(shape.Color), bone);
        renderer.Transform.LocalPosition = shape.Offset;
        renderer.Transform.LocalRotation = Quat.Euler(shape.Angles);
        renderer.SceneObject.Layer = layer;
        return renderer.SceneObject;
    }

    /// <summary>
    /// Equal colours get the same Material instance, so altering a returned material also changes
    /// other shapes of that colour.
    /// </summary>
    private static Material Paint(Color color)
    {
        var paints = Paints.Value;
        if (!paints.TryGetValue(color, out Material? material))
        {
            material = new Material(Shader.Standard) { Color = color, Name = color.ToHex() };
            paints.Add(color, material);
        }
        return material;
    }
}
