using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;
using VEKT.Internal;

/// <summary>
/// The gamepad's virtual cursor: a picture on the interface canvas that the look stick moves, with smoothing, and that
/// may run 13 units past each edge of the canvas.
/// </summary>
public class vx_GamePadPointer : UiBehaviour
{
    private const float EdgeOverrun = 13f;

    /// <summary>Interface units moved per unit of look-axis input per frame.</summary>
    public float Resposiveness = 2f;

    /// <summary>Smoothing time of the cursor's motion, in seconds.</summary>
    public float smoothing = 2f;

    /// <summary>The visible cursor.</summary>
    public SceneObject? UIObject;

    public bool isActive = true;

    private Canvas? _parentCanvas;
    private Vector2 _velocity;
    private float _startDelay;

    public static vx_GamePadPointer? Instance => SceneInstance<vx_GamePadPointer>.Get();

    public Vector3 Position => Transform.Position;

    public Vector3 WorldPosition => Transform.Position;

    /// <summary>Shows or hides the pointer when a gamepad mapping is active and a pointer exists.</summary>
    public static void SetActivePointer(bool active)
    {
        if (vx_Input.IsGamePad)
            Instance?.SetActive(active);
    }

    public void SetActive(bool active)
    {
        isActive = active;
        if (UIObject.IsAlive())
            UIObject!.SetActive(active);
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        Transform.SetAsLastSibling();
        isActive = SceneObject.ActiveInHierarchy;
        Transform.Position = new Vector3(Screen.Width / 2, Screen.Height / 2, 0f);
        _startDelay = Time.TimeSinceStart + 1f;
    }

    protected override void OnFrame()
    {
        if (!isActive || Time.TimeSinceStart < _startDelay)
            return;
        if (!_parentCanvas.IsAlive())
            _parentCanvas = GetComponentInParent<Canvas>();
        if (_parentCanvas is null)
            return;
        var rect = RectTransform;
        var current = rect.AnchoredPosition;
        var size = _parentCanvas.PixelRect.Size;
        float limitX = size.X / 2f + EdgeOverrun;
        float limitY = size.Y / 2f + EdgeOverrun;
        float x = Math.Clamp(current.X + vx_Input.MouseX * Resposiveness, -limitX, limitX);
        float y = Math.Clamp(current.Y + vx_Input.MouseY * Resposiveness, -limitY, limitY);
        float dt = Time.DeltaTime;
        rect.AnchoredPosition = new Vector2(
            GameMath.SmoothDamp(current.X, x, ref _velocity.X, smoothing, float.PositiveInfinity, dt),
            GameMath.SmoothDamp(current.Y, y, ref _velocity.Y, smoothing, float.PositiveInfinity, dt));
    }
}
