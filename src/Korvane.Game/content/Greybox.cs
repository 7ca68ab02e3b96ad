using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>Greybox building blocks: coloured boxes and shapes, solid for physics when asked.</summary>
internal static class Greybox
{
    public static readonly Color Floor = Color.FromHex("#4A4F56");
    public static readonly Color Wall = Color.FromHex("#8A9099");
    public static readonly Color Cover = Color.FromHex("#B08A5A");
    public static readonly Color Team1 = Color.FromHex("#3A7BF2");
    public static readonly Color Team2 = Color.FromHex("#E5483A");
    public static readonly Color MedKit = Color.FromHex("#3CC46A");
    public static readonly Color AmmoKit = Color.FromHex("#E5C03A");
    public static readonly Color Steps = Color.FromHex("#6F8FB0");
    public static readonly Color Ramp = Color.FromHex("#7FA36A");
    public static readonly Color Roof = Color.FromHex("#A8645A");
    public static readonly Color Sky = Color.FromHex("#9DB8D2");

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/> with a collider of the same size.</summary>
    public static SceneObject Block(string name, Vector3 center, Vector3 size, Color color)
    {
        MeshRenderer renderer = MeshRenderer.Create(name, Meshes.Box(size), Paint(color));
        renderer.Transform.Position = center;
        renderer.SceneObject.AddComponent<BoxCollider>().Size = size;
        return renderer.SceneObject;
    }

    /// <summary>A box turned by <paramref name="rotation"/> about its centre, with a collider of the same size:
    /// tilted about its width it is a ramp.</summary>
    public static SceneObject Turned(string name, Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        SceneObject block = Block(name, center, size, color);
        block.Transform.Rotation = rotation;
        return block;
    }

    /// <summary>A drawn shape without a collider, under <paramref name="parent"/> (at the root without one).</summary>
    public static SceneObject Solid(string name, Mesh mesh, Color color, Transform? parent, Vector3 localPosition)
    {
        MeshRenderer renderer = MeshRenderer.Create(name, mesh, Paint(color), parent);
        renderer.Transform.LocalPosition = localPosition;
        return renderer.SceneObject;
    }

    private static Material Paint(Color color) => new(Shader.Standard) { Color = color, Name = color.ToHex() };
}
