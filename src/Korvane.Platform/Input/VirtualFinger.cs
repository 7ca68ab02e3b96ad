using System.Numerics;

namespace Korvane.Platform;

/// <summary>One stand-in finger: turns "down or not, and where" per frame into touch phases.</summary>
internal sealed class VirtualFinger(int fingerId, TouchSource source)
{
    private bool _down;
    private Vector2 _position;

    public bool Down => _down;
    public Vector2 Position => _position;

    /// <summary>
    /// Advances one frame and adds this finger's touch to <paramref name="into"/> when it is down or just lifted.
    /// <paramref name="start"/> is where it touches down; <paramref name="target"/> where it is on later frames.
    /// </summary>
    public void Step(bool wantDown, Vector2 start, Vector2 target, float dt, List<Touch> into)
    {
        if (wantDown && !_down)
        {
            _down = true;
            _position = start;
            into.Add(new Touch(fingerId, TouchPhase.Began, _position, Vector2.Zero, dt, source));
        }
        else if (wantDown)
        {
            var delta = target - _position;
            _position = target;
            into.Add(new Touch(fingerId, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, _position, delta, dt, source));
        }
        else if (_down)
        {
            Lift(TouchPhase.Ended, dt, into);
        }
    }

    public void Lift(TouchPhase phase, float dt, List<Touch> into)
    {
        if (!_down) return;
        _down = false;
        into.Add(new Touch(fingerId, phase, _position, Vector2.Zero, dt, source));
    }
}
