using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The stand-in fingers of one engine's input, put down by the registered <see cref="IVirtualTouchSource"/>s. A
/// finger touches down (<see cref="TouchPhase.Began"/>) where it is first held, moves to wherever it is held on later
/// frames, and lifts (<see cref="TouchPhase.Ended"/>) on the first frame nobody holds it; losing the focus cancels
/// them all. Their touches follow the screen's touches and the mouse finger, with <see cref="TouchSource.Virtual"/>.
/// </summary>
public sealed class VirtualTouches
{
    private readonly List<FingerState> _fingers = new();
    private IVirtualTouchSource[] _sources = [];
    private IReadOnlyList<Touch> _taken = [];

    /// <summary>
    /// Holds the finger <paramref name="fingerId"/> down at <paramref name="position"/> (screen pixels, origin bottom
    /// left) this frame; the last call of a frame wins. An id a screen finger or the mouse finger has this frame is
    /// ignored, so a stand-in never masks a real finger.
    /// </summary>
    public void Hold(int fingerId, Vector2 position)
    {
        for (int i = 0; i < _taken.Count; i++)
        {
            if (_taken[i].FingerId == fingerId) return;
        }
        int at = IndexOf(fingerId);
        if (at < 0)
        {
            _fingers.Add(new FingerState { Id = fingerId });
            at = _fingers.Count - 1;
        }
        var finger = _fingers[at];
        finger.Held = true;
        finger.Target = position;
        _fingers[at] = finger;
    }

    internal void Add(IVirtualTouchSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (Array.IndexOf(_sources, source) >= 0) return;
        var grown = new IVirtualTouchSource[_sources.Length + 1];
        _sources.CopyTo(grown, 0);
        grown[^1] = source;
        _sources = grown;
    }

    internal void Remove(IVirtualTouchSource source)
    {
        int at = Array.IndexOf(_sources, source);
        if (at < 0) return;
        var shrunk = new IVirtualTouchSource[_sources.Length - 1];
        Array.Copy(_sources, 0, shrunk, 0, at);
        Array.Copy(_sources, at + 1, shrunk, at, shrunk.Length - at);
        _sources = shrunk;
    }

    /// <summary>Asks every source for its fingers and appends this frame's touches to <paramref name="touches"/>.</summary>
    internal void Update(bool focused, float dt, List<Touch> touches)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            var finger = _fingers[i];
            finger.Held = false;
            _fingers[i] = finger;
        }

        if (focused)
        {
            _taken = touches;
            // Sources are swapped, never changed in place, so one that removes itself leaves this walk intact.
            var sources = _sources;
            foreach (var source in sources)
            {
                try
                {
                    source.HoldFingers(this);
                }
                catch (Exception e)
                {
                    Log.Error(e, LogCategory.Input, $"Exception in {source.GetType().Name}.{nameof(IVirtualTouchSource.HoldFingers)}");
                }
            }
            _taken = [];
        }

        int kept = 0;
        for (int i = 0; i < _fingers.Count; i++)
        {
            var finger = _fingers[i];
            if (finger.Held)
            {
                var delta = finger.Down ? finger.Target - finger.Position : Vector2.Zero;
                var phase = !finger.Down ? TouchPhase.Began : delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                finger.Down = true;
                finger.Position = finger.Target;
                _fingers[kept++] = finger;
                touches.Add(new Touch(finger.Id, phase, finger.Position, delta, dt, TouchSource.Virtual));
            }
            else if (finger.Down)
            {
                touches.Add(new Touch(finger.Id, focused ? TouchPhase.Ended : TouchPhase.Canceled, finger.Position, Vector2.Zero, dt, TouchSource.Virtual));
            }
        }
        _fingers.RemoveRange(kept, _fingers.Count - kept);
    }

    private int IndexOf(int fingerId)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].Id == fingerId) return i;
        }
        return -1;
    }

    private struct FingerState
    {
        public int Id;
        public bool Down;
        public bool Held;
        public Vector2 Position;
        public Vector2 Target;
    }
}
