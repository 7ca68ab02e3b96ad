using Korvane.Platform;

namespace Korvane.Content;

/// <summary>The streaks left behind moving things: a tracer behind a bullet, a faint line behind a grenade.</summary>
public static class Trails
{
    /// <summary>A trail on <paramref name="owner"/> that fades from <paramref name="color"/> to clear over its
    /// <paramref name="time"/>, narrowing from <paramref name="startWidth"/> to <paramref name="endWidth"/>.</summary>
    public static TrailRenderer Attach(SceneObject owner, float time, float minVertexDistance, float startWidth, float endWidth, Color color,
        string materialName)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var trail = owner.AddComponent<TrailRenderer>();
        trail.Time = time;
        trail.MinVertexDistance = minVertexDistance;
        trail.StartWidth = startWidth;
        trail.EndWidth = endWidth;
        trail.StartColor = color;
        trail.EndColor = new Color(color.R, color.G, color.B, 0f);
        trail.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Color = Color.White, Name = materialName };
        return trail;
    }
}
