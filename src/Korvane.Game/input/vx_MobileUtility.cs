using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;

/// <summary>
/// Finger bookkeeping shared by every touch control: the fingers reserved by interface controls, which never drive the
/// look pad, and the choice of the look finger.
/// </summary>
public static class vx_MobileUtility
{
    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    /// <summary>Finger ids currently held by interface controls.</summary>
    public static List<int> ActiveIgnoreTouches
    {
        get => State.Value.IgnoreTouches;
        set => State.Value.IgnoreTouches = value ?? new List<int>();
    }

    /// <summary>Empties the reserved fingers and forgets the look finger; run before the first scene loads.</summary>
    public static void Init()
    {
        var s = State.Value;
        s.IgnoreTouches = new List<int>();
        s.LookFinger = -1;
    }

    public static int GetUsableTouch() => GetUsableTouch(new Rect(0f, 0f, 1f, 1f));

    /// <summary>
    /// The finger that drives the look pad, or -1. A finger is chosen only on the frame it touches down inside
    /// <paramref name="area"/> (normalized, origin bottom left) while not reserved; it then stays chosen wherever it moves
    /// until it lifts or is reserved. Among fingers beginning together the first in the platform's order wins.
    /// </summary>
    public static int GetUsableTouch(Rect area)
    {
        var s = State.Value;
        int count = RawInput.TouchCount;
        if (count == 0)
        {
            s.LookFinger = -1;
            return -1;
        }

        if (s.LookFinger != -1)
        {
            for (int i = 0; i < count; i++)
            {
                var touch = RawInput.GetTouch(i);
                if (touch.FingerId != s.LookFinger)
                    continue;
                if (!s.IgnoreTouches.Contains(touch.FingerId) && touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                    return s.LookFinger;
                break;
            }
        }

        s.LookFinger = -1;
        float width = RawInput.ScreenWidth;
        float height = RawInput.ScreenHeight;
        for (int i = 0; i < count; i++)
        {
            var touch = RawInput.GetTouch(i);
            if (touch.Phase != TouchPhase.Began || s.IgnoreTouches.Contains(touch.FingerId))
                continue;
            float x = touch.Position.X / width;
            float y = touch.Position.Y / height;
            if (x >= area.X && x < area.X + area.Width && y >= area.Y && y < area.Y + area.Height)
            {
                s.LookFinger = touch.FingerId;
                break;
            }
        }

        return s.LookFinger;
    }

    /// <summary>The finger ids of <paramref name="touches"/>, in order, in a list reused by every call.</summary>
    public static List<int> GetValuesFromTouches(Touch[] touches)
    {
        var ids = State.Value.TouchIds;
        ids.Clear();
        foreach (var touch in touches)
            ids.Add(touch.FingerId);
        return ids;
    }

    /// <summary>The rotation with its pitch (about x) clamped to [<paramref name="min"/>, <paramref name="max"/>] degrees.</summary>
    public static Quaternion ClampRotationAroundXAxis(Quaternion q, float min, float max)
    {
        q.X /= q.W;
        q.Y /= q.W;
        q.Z /= q.W;
        q.W = 1f;
        float pitch = 114.5916f * MathF.Atan(q.X);
        pitch = Math.Clamp(pitch, min, max);
        q.X = MathF.Tan(0.008726646f * pitch);
        return q;
    }

    /// <summary>
    /// The touch at <paramref name="touchIndex"/> in <paramref name="canvas"/>'s space: its pixel position on a
    /// screen-overlay canvas, the world point under it in the canvas rectangle on a camera canvas (zero when it misses).
    /// </summary>
    public static Vector3 TouchPosition(Canvas canvas, int touchIndex)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var position = RawInput.GetTouch(touchIndex).Position;
        if (canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
            return new Vector3(position, 0f);
        return RectTransformUtility.ScreenPointToWorldPointInRectangle(canvas.RectTransform, position, canvas.WorldCamera, out var world)
            ? world
            : Vector3.Zero;
    }

    private sealed class Statics
    {
        public List<int> IgnoreTouches = new();
        public int LookFinger = -1;
        public readonly List<int> TouchIds = new();
    }
}
