/*
 * Keeps a short history of world positions and turns it into ribbon segments. Simulate ages the
 * points, drops the expired ones and may add the current position; BuildGeometry then walks from
 * the object back through the points, newest to oldest. Both rely on _points being ordered oldest
 * first, so new points go only at the end.
 */
using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// A ribbon left behind by a moving object: a point is recorded each time the object has moved
/// <see cref="MinVertexDistance"/>, and each point fades out <see cref="Time"/> seconds after it was laid.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    [NonSerialized] private readonly List<(Vector3 Position, float Age)> _points = new();

    public float Time { get; set; } = 5f;
    public float MinVertexDistance { get; set; } = 0.1f;
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    public bool Emitting { get; set; } = true;

    public int PositionCount => _points.Count;

    /// <summary>Newest first.</summary>
    public Vector3 GetPosition(int index) => _points[_points.Count - 1 - index].Position;

    public void Clear() => _points.Clear();

    protected internal override bool IsSimulated => true;

    public override Bounds Bounds
    {
        get
        {
            // The box starts at the object because the ribbon does, and the larger end width is
            // added for the ribbon's thickness.
            var b = new Bounds(Transform.Position, Vector3.Zero);
            foreach (var p in _points) b.Encapsulate(p.Position);
            b.Expand(Math.Max(StartWidth, EndWidth));
            return b;
        }
    }

    protected internal override void Simulate(float dt)
    {
        // Ageing comes before adding, so a new point starts at age 0.
        for (int i = 0; i < _points.Count; i++) _points[i] = (_points[i].Position, _points[i].Age + dt);
        // Equal ageing keeps the oldest points in front, so the scan can stop at the first live
        // one.
        int expired = 0;
        while (expired < _points.Count && _points[expired].Age >= Time) expired++;
        if (expired > 0) _points.RemoveRange(0, expired);
        // Points already laid have aged above and still run out while nothing new is added.
        if (!Emitting) return;
        var here = Transform.Position;
        if (_points.Count == 0 || Vector3.Distance(_points[^1].Position, here) >= MinVertexDistance) _points.Add((here, 0f));
    }

    protected internal override void BuildGeometry(CameraFrame frame, GeometryBatch batch)
    {
        if (_points.Count == 0 || Time <= 0) return;
        var head = Transform.Position;
        // From the object back along the recorded points, oldest last.
        var prev = head;
        float prevAge = 0;
        for (int i = _points.Count - 1; i >= 0; i--)
        {
            var (p, age) = _points[i];
            // With Time 5, a point aged 2 gives 0.4, where the default widths 0.2 and 0 blend to
            // 0.12. Each t0 repeats the previous t1, so neighbouring segments meet in width and
            // colour.
            float t0 = Math.Clamp(prevAge / Time, 0, 1), t1 = Math.Clamp(age / Time, 0, 1);
            Ribbon.Segment(batch, frame.Position, prev, p, GameMath.Lerp(StartWidth, EndWidth, t0), GameMath.Lerp(StartWidth, EndWidth, t1),
                Color.Lerp(StartColor, EndColor, t0), Color.Lerp(StartColor, EndColor, t1), t0, t1);
            prev = p;
            prevAge = age;
        }
    }
}
