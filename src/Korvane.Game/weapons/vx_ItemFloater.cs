using System.Numerics;
using Korvane.Platform;

/// <summary>
/// Makes a pickup bob between where it was placed and <see cref="floatDistance"/> above it and spin about the world's
/// vertical axis. Each floater starts at a random phase, so a row of pickups does not bob in step.
/// </summary>
public class vx_ItemFloater : Component
{
    /// <summary>Metres from the lowest to the highest point of the bob.</summary>
    public float floatDistance = 0.5f;

    /// <summary>Radians of the bob per second.</summary>
    public float floatSpeed = 1.5f;

    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 50f;

    private Vector3 _startPosition;
    private float _timeOffset;
    private Transform? _transform;

    /// <summary>Where the pickup was when it started floating: the bottom of its bob.</summary>
    public Vector3 StartPosition => _startPosition;

    protected override void OnStarted()
    {
        _transform = Transform;
        _startPosition = _transform.Position;
        _timeOffset = GameRandom.Shared.Value * MathF.Tau;
    }

    protected override void OnFrame()
    {
        if (_transform is null)
            return;
        Vector3 position = _transform.Position;
        position.Y = _startPosition.Y + floatDistance * (MathF.Sin((Time.TimeSinceStart + _timeOffset) * floatSpeed) + 1f) / 2f;
        _transform.Position = position;
        _transform.Rotate(Vector3.UnitY, rotationSpeed * Time.DeltaTime, true);
    }
}
