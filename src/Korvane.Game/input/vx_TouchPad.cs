using System.Numerics;
using Korvane.Platform;
using VEKT.InputManager;
using VEKT.Internal;
using VEKT.Mobile;

/// <summary>
/// The look pad: each frame it takes how far the look finger moved, in screen pixels; on request it turns that into a
/// resolution-independent, curve-shaped look delta per frame.
/// </summary>
public class vx_TouchPad : vx_Behaviour
{
    public const float ReferenceFrameDuration = LookPadMath.ReferenceFrameDuration;

    private static readonly EngineLocal<vx_MobileControlSettings> Fallback = new(() => new vx_MobileControlSettings());

    /// <summary>The look finger's movement this frame, in screen pixels.</summary>
    public float Horizontal;
    public float Vertical;

    private int _trackedFinger = -1;
    private Vector2 _vector;
    private int _cachedScreenHeight;
    private float _resolutionScale = 1f;

    public static vx_TouchPad? Instance => SceneInstance<vx_TouchPad>.Get();

    /// <summary>The finger the pad followed this frame, -1 for none.</summary>
    public int TrackedFinger => _trackedFinger;

    /// <summary>Sets the scene's pad motion, each axis clamped to [-1, 1]; nothing without a pad.</summary>
    public static void InfluenceMovement(Vector2 movement)
    {
        var pad = Instance;
        if (pad is null)
            return;
        pad.Horizontal = Math.Clamp(movement.X, -1f, 1f);
        pad.Vertical = Math.Clamp(movement.Y, -1f, 1f);
    }

    /// <summary>This frame's look delta at <paramref name="sensitivity"/>: per frame, not per second.</summary>
    public Vector2 GetInput(float sensitivity)
    {
        var settings = Settings;
        _vector = new Vector2(Horizontal, Vertical);
        if (settings.normalizeTouchInput)
        {
            int height = RawInput.ScreenHeight;
            if (height != _cachedScreenHeight && height > 0)
            {
                _cachedScreenHeight = height;
                _resolutionScale = settings.touchReferenceHeight / height;
            }

            _vector *= _resolutionScale;
        }

        _vector = LookPadMath.Shape(_vector, settings, sensitivity);
        return _vector;
    }

    protected internal override void OnUpdate()
    {
        _trackedFinger = vx_MobileUtility.GetUsableTouch(Settings.touchLookArea);
        Horizontal = 0f;
        Vertical = 0f;
        if (_trackedFinger == -1)
            return;
        int count = RawInput.TouchCount;
        for (int i = 0; i < count; i++)
        {
            var touch = RawInput.GetTouch(i);
            if (touch.FingerId != _trackedFinger)
                continue;
            if (touch.Phase == TouchPhase.Moved)
            {
                Horizontal = touch.DeltaPosition.X;
                Vertical = touch.DeltaPosition.Y;
            }

            break;
        }
    }

    private static vx_MobileControlSettings Settings => vx_MobileControlSettings.Instance ?? Fallback.Value;
}
