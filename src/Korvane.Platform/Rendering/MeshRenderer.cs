namespace Korvane.Platform;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    [NonSerialized] private MeshFilter? _filter;

    public MeshFilter? Filter
    {
        get
        {
            if (!_filter.IsAlive()) _filter = GetComponent<MeshFilter>();
            return _filter;
        }
    }

    public Mesh? Mesh => Filter?.SharedMesh;

    public override Bounds Bounds => Mesh is { } mesh ? mesh.WorldBounds(Transform.LocalToWorld) : new Bounds(Transform.Position, default);

    /// <summary>Makes a mesh object: a filter with <paramref name="mesh"/> and a renderer with <paramref name="material"/>.</summary>
    public static MeshRenderer Create(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorldPose: false);
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }
}
