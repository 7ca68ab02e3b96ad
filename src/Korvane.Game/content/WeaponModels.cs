using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// Greybox weapon shapes, one per weapon family, built from boxes around a grip at the origin with the muzzle
/// towards +Z (the grenade from round shapes). The first-person weapons and the pickups lying in the world use the
/// same shapes.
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
                HandGrenade(t, Olive, new Vector3(0f, 0.02f, 0.04f));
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

    /// <summary>Half the height of a grenade's shape from its body's middle to the top of its fuse.</summary>
    public const float GrenadeReach = 0.065f;

    /// <summary>
    /// A hand grenade's parts under <paramref name="parent"/>, its body's middle at <paramref name="center"/>: a
    /// rounded body of <paramref name="body"/>, the fuse's cap on top, the lever held down along its front and the
    /// pin's ring standing at its right.
    /// </summary>
    public static void HandGrenade(Transform parent, Color body, Vector3 center)
    {
        Greybox.Solid("Body", Meshes.Capsule(0.03f, 0.085f, 12), body, parent, center);
        Greybox.Solid("Fuse", Meshes.Cylinder(0.014f, 0.022f, 10), Metal, parent, center + new Vector3(0f, 0.053f, 0f));
        Part(parent, "Lever", new(0.012f, 0.062f, 0.005f), center + new Vector3(0f, 0.03f, 0.032f), Steel);
        Part(parent, "Lever Top", new(0.012f, 0.005f, 0.03f), center + new Vector3(0f, 0.062f, 0.018f), Steel);
        SceneObject ring = Greybox.Solid("Pin Ring", Meshes.Cylinder(0.012f, 0.003f, 12), Steel, parent, center + new Vector3(0.02f, 0.058f, 0f));
        ring.Transform.LocalRotation = Quat.Euler(0f, 0f, 90f);
    }

    private static void Part(Transform parent, string name, Vector3 size, Vector3 position, Color color) =>
        Greybox.Solid(name, Meshes.Box(size), color, parent, position);
}
