using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// Greybox weapon shapes, one per weapon family, built from boxes around a grip at the origin with the muzzle
/// towards +Z. The first-person weapons and the pickups lying in the world use the same shapes.
/// </summary>
public static class WeaponModels
{
    public static readonly Color Metal = Color.FromHex("#2B2E33");
    public static readonly Color Steel = Color.FromHex("#C8CDD3");
    public static readonly Color Wood = Color.FromHex("#7A5230");
    public static readonly Color Olive = Color.FromHex("#4F6B3A");

    public const string Rifle = "Rifle";
    public const string Pistol = "Pistol";
    public const string Shotgun = "Shotgun";
    public const string Sniper = "Sniper";
    public const string Launcher = "Launcher";
    public const string Grenade = "Grenade";
    public const string Knife = "Knife";

    /// <summary>A model object named "Model" under <paramref name="parent"/> in the shape <paramref name="shape"/> (one
    /// of the shape names here), its parts drawn without colliders; throws for an unknown shape.</summary>
    public static SceneObject Build(string shape, Transform parent)
    {
        var model = new SceneObject("Model");
        model.Transform.SetParent(parent, keepWorldPose: false);
        Transform t = model.Transform;
        switch (shape)
        {
            case Pistol:
                Part(t, "Slide", new(0.04f, 0.045f, 0.2f), new(0f, 0.03f, 0.06f), Metal);
                Part(t, "Grip", new(0.035f, 0.11f, 0.05f), new(0f, -0.04f, 0f), Metal);
                break;
            case Shotgun:
                Part(t, "Barrel", new(0.045f, 0.045f, 0.62f), new(0f, 0.03f, 0.28f), Metal);
                Part(t, "Pump", new(0.06f, 0.05f, 0.16f), new(0f, -0.02f, 0.32f), Wood);
                Part(t, "Stock", new(0.05f, 0.1f, 0.26f), new(0f, -0.02f, -0.16f), Wood);
                break;
            case Sniper:
                Part(t, "Body", new(0.055f, 0.08f, 0.46f), new(0f, 0f, 0.05f), Olive);
                Part(t, "Barrel", new(0.025f, 0.025f, 0.5f), new(0f, 0.015f, 0.5f), Metal);
                Part(t, "Scope", new(0.045f, 0.045f, 0.26f), new(0f, 0.075f, 0.08f), Metal);
                Part(t, "Stock", new(0.05f, 0.1f, 0.24f), new(0f, -0.02f, -0.28f), Olive);
                break;
            case Launcher:
                Part(t, "Tube", new(0.11f, 0.11f, 0.5f), new(0f, 0.04f, 0.15f), Olive);
                Part(t, "Grip", new(0.04f, 0.11f, 0.05f), new(0f, -0.05f, 0f), Metal);
                break;
            case Grenade:
                Part(t, "Body", new(0.07f, 0.09f, 0.07f), new(0f, 0.02f, 0.04f), Olive);
                Part(t, "Lever", new(0.02f, 0.05f, 0.02f), new(0.03f, 0.075f, 0.04f), Steel);
                break;
            case Knife:
                Part(t, "Blade", new(0.012f, 0.035f, 0.2f), new(0f, 0.01f, 0.14f), Steel);
                Part(t, "Handle", new(0.025f, 0.035f, 0.1f), new(0f, 0f, 0f), Metal);
                break;
            case Rifle:
                Part(t, "Receiver", new(0.06f, 0.09f, 0.38f), new(0f, 0.02f, 0.05f), Metal);
                Part(t, "Barrel", new(0.025f, 0.025f, 0.3f), new(0f, 0.035f, 0.39f), Metal);
                Part(t, "Magazine", new(0.04f, 0.13f, 0.06f), new(0f, -0.08f, 0.12f), Metal);
                Part(t, "Stock", new(0.05f, 0.09f, 0.2f), new(0f, 0f, -0.24f), Metal);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, "No weapon model has this shape.");
        }
        return model;
    }

    private static void Part(Transform parent, string name, Vector3 size, Vector3 position, Color color) =>
        Greybox.Solid(name, Meshes.Box(size), color, parent, position);
}
