/*
 * Checks the meshes that MeshBuilder makes and the input checks, normals and bounds of Mesh.Set.
 * Facing is read from the winding: the cross product of two triangle edges must point to the
 * visible side. Sizes and vertex counts are compared with values worked out from the builder's
 * arguments.
 */
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Platform.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string, Vector3> Shapes => new()
    {
        { "box", new Vector3(2, 1, 3) },
        { "sphere", new Vector3(1, 1, 1) },
        { "capsule", new Vector3(1, 3, 1) },
        { "cylinder", new Vector3(1, 2, 1) },
    };

    /// <summary>
    /// The dimensions here must match the sizes listed in Shapes: a capsule of radius 0.5 and
    /// height 3, for example, is expected to measure 1 by 3 by 1. A name not listed falls through
    /// to the cylinder.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)).ToMesh(),
        "sphere" => MeshBuilder.Sphere(0.5f, 20, 12).ToMesh(),
        "capsule" => MeshBuilder.Capsule(0.5f, 3f, 16).ToMesh(),
        _ => MeshBuilder.Cylinder(0.5f, 2f, 20).ToMesh(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards_with_unit_normals_and_the_right_size(string shape, Vector3 size)
    {
        var mesh = Make(shape);
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        int checkedFaces = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            // These shapes are convex and centred on the origin, so the triangle's centre also
            // gives the outward direction, and a positive dot product means the face looks out.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.LengthSquared() < 1e-10f) continue; // pole slivers
            var centroid = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{shape} triangle {i / 3} faces inwards");
            checkedFaces++;
        }
        // Guards against a pass with nothing tested, should the mesh be empty or nearly all faces
        // be skipped as slivers.
        Assert.True(checkedFaces > 10);
        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 3);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{shape} bounds {mesh.Bounds.Size}");
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center, new Vec3Comparer());
    }

    [Fact]
    public void Planes_face_up_and_quads_face_the_camera_side()
    {
        var plane = MeshBuilder.Plane(4, 2, 3).ToMesh();
        AssertAllFaces(plane, Vector3.UnitY);
        // Three divisions a side need four rows of four vertices.
        Assert.Equal(16, plane.VertexCount);
        var quad = MeshBuilder.Quad(2, 1).ToMesh();
        AssertAllFaces(quad, -Vector3.UnitZ);
    }

    [Fact]
    public void Set_checks_its_input_and_recomputes_normals_and_bounds()
    {
        var m = new Mesh("tri");
        // The four bad inputs are an index count that is not a multiple of three, an index past
        // the last vertex, a normal count that differs from the vertex count, and too many
        // vertices.
        Assert.Throws<ArgumentException>(() => m.Set(new[] { Vector3.Zero }, new[] { 0, 0 }));
        Assert.Throws<ArgumentException>(() => m.Set(new[] { Vector3.Zero }, new[] { 0, 0, 1 }));
        Assert.Throws<ArgumentException>(() => m.Set(new[] { Vector3.Zero }, Array.Empty<int>(), new Vector3[2]));
        Assert.Throws<ArgumentException>(() => m.Set(new Vector3[Mesh.MaxVertices + 1], Array.Empty<int>()));

        int version = m.Version;
        m.Set(new[] { Vector3.Zero, Vector3.UnitY, Vector3.UnitX }, new[] { 0, 1, 2 });
        Assert.True(m.Version > version);
        // No normals were passed, so they come from the winding: Y cross X is -Z.
        Assert.All(m.Normals.ToArray(), n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), m.Bounds.Center);
    }

    [Fact]
    public void World_bounds_follow_rotation_and_scale()
    {
        var box = MeshBuilder.Box(new Vector3(2, 1, 1)).ToMesh();
        // Row vectors apply the left matrix first: scaling makes the box 4 by 2 by 2, the quarter
        // turn about Y swaps x and z to give 2 by 2 by 4, and the move comes last.
        var m = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var b = box.WorldBounds(m);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.Center) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 4), b.Size) < 1e-4f);
    }

    [Fact]
    public void Builders_combine_shapes_with_a_transform_and_colour()
    {
        var b = new MeshBuilder();
        b.Append(MeshBuilder.Box(Vector3.One), Matrix4x4.CreateTranslation(0, 2, 0), new Color32(255, 0, 0, 255));
        b.Append(MeshBuilder.Box(Vector3.One), Matrix4x4.Identity);
        var mesh = b.ToMesh();
        // A box has four vertices for each of six faces, so the red one fills 0 to 23 and the
        // second, white by default, fills 24 to 47.
        Assert.Equal(48, mesh.VertexCount);
        Assert.Equal(new Color32(255, 0, 0, 255), mesh.Colors[0]);
        Assert.Equal(new Color32(255, 255, 255, 255), mesh.Colors[47]);
        Assert.Equal(2.5f, mesh.Bounds.Max.Y, 4);
    }

    /// <summary>
    /// Unlike the test of closed shapes this skips no slivers, so a triangle without area fails
    /// too.
    /// </summary>
    private static void AssertAllFaces(Mesh mesh, Vector3 direction)
    {
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        for (int i = 0; i < t.Length; i += 3)
            Assert.True(Vector3.Dot(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]), direction) > 0);
    }

    private sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
