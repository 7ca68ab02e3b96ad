/*
 * Turns a list of points into quads that face the camera. Points go into one array through
 * PositionCount, SetPosition or SetPositions; Bounds and BuildGeometry both read them through
 * World, so the box and the drawn ribbon use the same space. BuildGeometry walks the point pairs
 * and hands each to Ribbon.Segment, which adds at most one quad to the batch.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A ribbon through points, turned to face the camera, with a width and colour running from the first point to
/// the last. Points are world positions, or local to the object when <see cref="UseWorldSpace"/> is off.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = Array.Empty<Vector3>();

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    public int PositionCount
    {
        get => _positions.Length;
        // Resizing keeps the points that still fit; added ones start at (0, 0, 0) until set.
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Array.Resize(ref _positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position) => _positions[index] = position;
    public Vector3 GetPosition(int index) => _positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // The array is reused when the length matches; the points are copied, so the caller may
        // change its own buffer afterwards.
        if (points.Length != _positions.Length) _positions = new Vector3[points.Length];
        points.CopyTo(_positions);
    }

    public override Bounds Bounds
    {
        get
        {
            if (_positions.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
            // Starts from the first point, since a default box would pull in the origin.
            var b = new Bounds(World(0), Vector3.Zero);
            for (int i = 1; i < _positions.Length; i++) b.Encapsulate(World(i));
            b.Expand(Math.Max(StartWidth, EndWidth));
            return b;
        }
    }

    protected internal override void BuildGeometry(CameraFrame frame, GeometryBatch batch)
    {
        int n = _positions.Length;
        if (n < 2) return;
        // A loop has one more segment, from the last point back to the first: with 3 points, s = 2
        // joins point 2 to point 0, and t runs from 2/3 to 1.
        int segments = Loop ? n : n - 1;
        for (int s = 0; s < segments; s++)
        {
            int i = s, j = (s + 1) % n;
            float t0 = (float)s / segments, t1 = (float)(s + 1) / segments;
            Ribbon.Segment(batch, frame.Position, World(i), World(j),
                GameMath.Lerp(StartWidth, EndWidth, t0), GameMath.Lerp(StartWidth, EndWidth, t1),
                Color.Lerp(StartColor, EndColor, t0), Color.Lerp(StartColor, EndColor, t1), t0, t1);
        }
    }

    private Vector3 World(int i) => UseWorldSpace ? _positions[i] : Transform.TransformPoint(_positions[i]);
}

/// <summary>Camera-facing ribbon pieces shared by lines and trails.</summary>
internal static class Ribbon
{
    public static void Segment(GeometryBatch batch, Vector3 eye, Vector3 a, Vector3 b, float widthA, float widthB,
        Color colorA, Color colorB, float uA, float uB)
    {
        var along = b - a;
        // Points closer than about 1e-6 give no direction, so the segment is skipped.
        if (along.LengthSquared() < 1e-12f) return;
        var toEye = eye - (a + b) * 0.5f;
        var side = Vector3.Cross(along, toEye);
        // The cross product vanishes when the eye lies on the segment's line. Y then serves as the
        // other axis, or X if the segment is itself vertical; normalizing a zero vector would give
        // NaN.
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitY);
        if (side.LengthSquared() < 1e-12f) side = Vector3.Cross(along, Vector3.UnitX);
        side = Vector3.Normalize(side);
        var sa = side * (widthA * 0.5f);
        var sb = side * (widthB * 0.5f);
        batch.AddQuad(a - sa, a + sa, b + sb, b - sb, colorA, colorB, new Vector2(uA, 0), new Vector2(uB, 1));
    }
}
