using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The sun: parallel light along the object's forward. The scene is lit by the first enabled one (oldest first);
/// with none, light falls from above and in front.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);
    public float Intensity { get; set; } = 1f;

    /// <summary>Which way the light travels.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnabled() => RenderSystem.Of(Engine).Add(this);
    protected internal override void OnDisabled() => RenderSystem.Of(Engine).Remove(this);
}
