using System.Numerics;
using Korvane.Platform;

/// <summary>The seen part of an explosion: a bright ball that swells to its size in a fraction of a second after the
/// blast starts, then stays until the explosion object goes.</summary>
public sealed class ExplosionFireball : Component
{
    /// <summary>Diameter in metres at full size.</summary>
    public float size = 2.5f;

    /// <summary>Seconds from the blast to full size.</summary>
    public float growTime = 0.25f;

    private float _age;

    protected override void OnEnabled()
    {
        _age = 0f;
        Transform.LocalScale = new Vector3(size * 0.1f);
    }

    protected override void OnFrame()
    {
        if (_age >= growTime)
            return;
        _age += Time.DeltaTime;
        float t = Math.Clamp(_age / growTime, 0f, 1f);
        Transform.LocalScale = new Vector3(size * (0.1f + 0.9f * t));
    }

    /// <summary>A fireball of <paramref name="diameter"/> metres under <paramref name="parent"/>.</summary>
    public static ExplosionFireball Make(Transform parent, float diameter, Color color)
    {
        MeshRenderer ball = MeshRenderer.Create("Fireball", Meshes.Sphere(0.5f), new Material(Shader.Find("Unlit/Color")!) { Color = color, Name = "fireball" }, parent);
        var fireball = ball.SceneObject.AddComponent<ExplosionFireball>();
        fireball.size = diameter;
        return fireball;
    }
}
