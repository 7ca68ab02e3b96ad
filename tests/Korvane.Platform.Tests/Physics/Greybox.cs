using System.Numerics;

namespace Korvane.Platform.Tests.Physics;

/// <summary>Small helpers that build greybox geometry in the current engine.</summary>
internal static class Greybox
{
    public const float Step = 0.02f;

    public static SceneObject Box(Vector3 center, Vector3 size, Quaternion? rotation = null, int layer = 0,
        bool trigger = false, string name = "box")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>A 40 m square floor whose top is at y = 0.</summary>
    public static SceneObject Floor(float size = 40f) => Box(new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), name: "floor");

    public static SceneObject Ball(Vector3 center, float radius = 0.5f, float mass = 1f, string name = "ball")
    {
        var o = new SceneObject(name);
        o.Transform.Position = center;
        o.AddComponent<RigidBody>().Mass = mass;
        o.AddComponent<SphereCollider>().Radius = radius;
        return o;
    }

    /// <summary>A 0.2 m thick ramp rising towards +x whose top surface leaves the floor (y = 0) at <paramref name="startX"/>.</summary>
    public static SceneObject Ramp(float startX, float degrees, float length, float width = 4f)
    {
        float a = degrees * MathF.PI / 180f, t = 0.2f;
        var center = new Vector3(startX + length / 2 * MathF.Cos(a) + t / 2 * MathF.Sin(a), length / 2 * MathF.Sin(a) - t / 2 * MathF.Cos(a), 0);
        return Box(center, new Vector3(length, t, width), TiltAboutZ(degrees), name: "ramp");
    }

    public static Quaternion TiltAboutZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    /// <summary>Runs whole fixed steps (one per frame).</summary>
    public static void Steps(this Engine engine, int count) => engine.RunFrames(count, Step);
}
