using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// An icon drawn over a world object and kept inside the screen, <see cref="clampBorder"/> pixels from each edge.
/// Whether the object is in front of the camera is tested when the icon wakes and every 30th frame after; it draws
/// nothing behind the camera, while a pause menu is open or, for a static icon, while the cursor is free. The object
/// turns off <see cref="timeToLive"/> seconds after it is enabled.
/// </summary>
public class vx_ClampIcon : Component
{
    public const int VisibilityInterval = 30;

    public bool isStatic = true;
    public bool isPooled;
    public Texture? Icon;
    public Vector3 Offset;
    public float size = 50f;
    public float timeToLive = 10f;
    public Color m_Color = Color.White;
    public float clampBorder = 12f;

    private bool _inView;

    /// <summary>Where the icon was last drawn, in window pixels from the top-left; none before the first draw or
    /// when it did not draw.</summary>
    public Rect? LastDrawn { get; private set; }

    /// <summary>The centre of the icon for a point the camera sees at <paramref name="screen"/> (pixels from the
    /// bottom-left), clamped to the screen less the border, in window pixels from the top-left.</summary>
    public static Vector2 Clamp(Vector3 screen, float width, float height, float border) =>
        new(Math.Clamp(screen.X, border, Math.Max(border, width - border)),
            Math.Clamp(height - screen.Y, border, Math.Max(border, height - border)));

    public void SetTexture(Texture? texture) => Icon = texture;

    protected override void OnCreated() => TestView();

    protected override void OnEnabled()
    {
        CancelInvoke(nameof(Disable));
        Invoke(nameof(Disable), timeToLive);
    }

    protected override void OnDisabled() => CancelInvoke(nameof(Disable));

    public void Disable() => SceneObject.SetActive(false);

    protected override void OnImmediateDraw()
    {
        LastDrawn = null;
        if (Engine.Time.FrameCount % VisibilityInterval == 0)
            TestView();
        if (vx_PauseMenuBase.IsMenuOpen || (isStatic && !vx_GameInput.IsCursorLocked) || !_inView
            || (Camera.Current ?? Camera.Main) is not { } camera)
            return;
        Vector3 screen = camera.WorldToScreenPoint(Transform.Position + Offset);
        Vector2 centre = Clamp(screen, camera.PixelWidth, camera.PixelHeight, clampBorder);
        var rect = new Rect(centre.X - size / 2f, centre.Y - size / 2f, size, size);
        LastDrawn = rect;
        Color before = ImmediateGui.Color;
        ImmediateGui.Color = m_Color;
        ImmediateGui.DrawTexture(rect, Icon);
        ImmediateGui.Color = before;
    }

    private void TestView() =>
        _inView = (Camera.Current ?? Camera.Main) is { } camera && camera.WorldToScreenPoint(Transform.Position + Offset).Z > 0f;
}
