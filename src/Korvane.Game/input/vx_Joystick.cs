using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;
using VEKT.Mobile;

/// <summary>
/// The movement stick. It tracks one pointer from press to release, maps the finger's offset from the base centre
/// through a dead zone and a response curve, and exposes (horizontal, 0, vertical) as its input vector.
/// </summary>
public class vx_Joystick : UiBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const int NoPointer = -2;

    private static readonly EngineLocal<Dictionary<string, vx_Joystick>> Table = new(() => new Dictionary<string, vx_Joystick>(StringComparer.Ordinal));

    /// <summary>The stick's key for lookups by name (not the object's name).</summary>
    public new string Name = "movement";

    /// <summary>How far the knob travels, as a fraction of the base's full size.</summary>
    public float EdgeWidth = 0.5f;

    public float deadZone = 0.08f;
    public Curve responseCurve = DefaultResponseCurve();
    public Color NormalColor = Color.White;
    public Color PressColor = Color.White;
    public float Duration = 1f;

    /// <summary>The knob.</summary>
    public RectTransform? StickRect;

    private int _trackedPointer = NoPointer;
    private Image? _knobImage;
    private Image? _baseImage;
    private Vector3 _inputVector;

    public float Horizontal => _inputVector.X;

    public float Vertical => _inputVector.Z;

    public Vector3 InputVector => _inputVector;

    /// <summary>The pointer the stick follows, <see cref="NoPointer"/> while released.</summary>
    public int TrackedPointer => _trackedPointer;

    /// <summary>The stick named <paramref name="name"/> in the loaded scenes (the first found wins), or none.</summary>
    public static vx_Joystick? Get(string name)
    {
        var table = Table.Value;
        if (!table.TryGetValue(name, out var stick) || !stick.IsAlive())
        {
            table.Remove(name);
            foreach (var found in EngineObject.FindAll<vx_Joystick>())
                table.TryAdd(found.Name, found);
        }

        return table.TryGetValue(name, out stick) ? stick : null;
    }

    /// <summary>Forgets the table of sticks by name; run before the first scene loads.</summary>
    public static void ResetTable() => Table.Value.Clear();

    /// <summary>The index (not the finger id) of the platform touch the stick follows, or -1.</summary>
    public int GetTouchID()
    {
        int count = RawInput.TouchCount;
        for (int i = 0; i < count; i++)
        {
            if (RawInput.GetTouch(i).FingerId == _trackedPointer)
                return i;
        }

        return -1;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_trackedPointer != NoPointer)
            return;
        _trackedPointer = eventData.PointerId;
        OnDrag(eventData);
        if (_baseImage.IsAlive())
            Tint(PressColor, Duration);
        vx_TouchHelper.onMobileButton?.Invoke(FPSMobileButton.MovementJoystick);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId != _trackedPointer)
            return;
        var baseRect = RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(baseRect, eventData.Position, eventData.PressEventCamera, out var local))
            return;
        var rect = baseRect.Rect;
        var deflection = StickMath.Deflection(local, rect.Center, rect.Size);
        var output = StickMath.Response(deflection, deadZone, responseCurve);
        _inputVector = new Vector3(output.X, 0f, output.Y);
        if (StickRect.IsAlive())
            StickRect!.AnchoredPosition = StickMath.KnobPosition(deflection, rect.Size, EdgeWidth);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != _trackedPointer)
            return;
        Release();
    }

    /// <summary>Drops the tracked pointer: knob centred, no input.</summary>
    public void Release()
    {
        _trackedPointer = NoPointer;
        _inputVector = Vector3.Zero;
        if (StickRect.IsAlive())
            StickRect!.AnchoredPosition = Vector2.Zero;
        if (_baseImage.IsAlive())
            Tint(NormalColor, Duration);
    }

    protected override void OnStarted()
    {
        if (!StickRect.IsAlive())
        {
            Log.Error("Please add the stick for joystick work!.", this);
            Enabled = false;
            return;
        }

        _baseImage = GetComponent<Image>();
        if (_baseImage is null)
            return;
        _knobImage = StickRect!.GetComponent<Image>();
        Tint(NormalColor, 0.1f);
    }

    private void Tint(Color color, float duration)
    {
        _baseImage!.CrossFadeColor(color, duration, true, true);
        if (_knobImage.IsAlive())
            _knobImage!.CrossFadeColor(color, duration, true, true);
    }

    private static Curve DefaultResponseCurve()
    {
        var curve = new Curve();
        curve.AddKey(0f, 0f);
        curve.AddKey(0.5f, 0.35f);
        curve.AddKey(1f, 1f);
        return curve;
    }
}
