using System.Numerics;

namespace Korvane.Platform;

public sealed partial class PhysicsSystem
{
    /// <summary>
    /// World triangles of the static, solid colliders on <paramref name="layerMask"/> (of one scene, or all), for
    /// building a navigation mesh. Spheres and capsules count as their boxes; triggers, controllers and colliders
    /// moving with a rigid body are left out.
    /// </summary>
    internal List<NavMeshBuildSource> StaticGeometry(int layerMask, SceneData? scene)
    {
        SyncTransforms();
        var sources = new List<NavMeshBuildSource>();
        foreach (Collider c in _colliders)
        {
            if (c.Proxy?.Body is not { } body || c.IsTrigger || body.Role != BodyRole.Collider) continue;
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (scene != null && c.SceneObject.scene != scene) continue;
            body.GetPose(out Vector3 position, out Quaternion rotation);
            ShapeDesc d = c.Proxy.Desc;
            Vector3 center = position + Vector3.Transform(d.Position, rotation);
            Quaternion r = rotation * d.Rotation;
            switch (d.Kind)
            {
                case ShapeKind.Box:
                    sources.Add(NavMeshBuildSource.Box(center, d.HalfExtents * 2, r));
                    break;
                case ShapeKind.Sphere:
                    sources.Add(NavMeshBuildSource.Box(center, new Vector3(d.Radius * 2), r));
                    break;
                case ShapeKind.Capsule:
                    sources.Add(NavMeshBuildSource.Box(center, new Vector3(d.Radius * 2, (d.HalfLength + d.Radius) * 2, d.Radius * 2), r));
                    break;
                case ShapeKind.Mesh when d.Vertices != null && d.Indices != null:
                    var vertices = new Vector3[d.Vertices.Length];
                    for (int i = 0; i < vertices.Length; i++) vertices[i] = center + Vector3.Transform(d.Vertices[i], r);
                    sources.Add(new NavMeshBuildSource(vertices, d.Indices));
                    break;
            }
        }
        return sources;
    }
}
