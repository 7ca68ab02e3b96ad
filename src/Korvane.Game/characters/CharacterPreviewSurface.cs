using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Characters;

/// <summary>
/// A place on a menu page that shows the preview stage's texture. Dragging across it with the primary button turns
/// the soldier against the pointer (half a turn for the surface's width when full-body, a full turn otherwise); on a
/// surface that is not full-body the soldier turns back to face the camera when the pointer lifts.
/// </summary>
public sealed class CharacterPreviewSurface : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
{
    public const int NoPointer = int.MinValue;

    private RawImage? _image;
    private Canvas? _canvas;
    private bool _returning;
    private float _returnElapsed;
    private Quaternion _returnFrom;

    public CharacterPreviewStage? Stage { get; set; }

    public bool FullBody { get; set; }

    public float ReturnDuration { get; set; } = 0.25f;

    /// <summary>The pointer of the drag in progress; <see cref="NoPointer"/> when none.</summary>
    public int Pointer { get; private set; } = NoPointer;

    public bool Returning => _returning;

    public RawImage Image => _image ??= SceneObject.GetComponent<RawImage>()
        ?? throw new InvalidOperationException("A preview surface needs a raw image on its object.");

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || Pointer != NoPointer || Stage?.Assembler?.Character is null)
            return;
        _returning = false;
        Pointer = eventData.PointerId;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId != Pointer || Stage?.Assembler is not { Character: not null } assembler)
            return;
        float width = SceneObject.GetComponent<RectTransform>()!.Rect.Width * (_canvas?.ScaleFactor ?? 1f);
        float angle = (FullBody ? 180f : 360f) * (-eventData.Delta.X / Math.Max(width, 1f)) * Stage.RotationSensitivity;
        assembler.Transform.Rotate(Vector3.UnitY, angle);
    }

    public void OnEndDrag(PointerEventData eventData) => Release(eventData);

    public void OnPointerUp(PointerEventData eventData) => Release(eventData);

    /// <summary>Steps the turn-back by <paramref name="dt"/> seconds: a smooth turn over three return durations.</summary>
    public void AdvanceReturn(float dt)
    {
        if (!_returning || Stage?.Assembler is not { Character: not null } assembler)
            return;
        _returnElapsed += Math.Max(dt, 0f);
        float t = Math.Clamp(_returnElapsed / (Math.Max(ReturnDuration, 0.05f) * 3f), 0f, 1f);
        assembler.Transform.LocalRotation = Quaternion.Slerp(_returnFrom, CharacterPreviewStage.DefaultRotation(FullBody), t * t * (3f - 2f * t));
        if (t >= 1f)
            _returning = false;
    }

    protected override void OnEnabled()
    {
        Image.RaycastTarget = true;
        _canvas = SceneObject.GetComponentInParent<Canvas>();
        Stage?.ResetSurface(this);
    }

    protected override void OnFrame() => AdvanceReturn(Time.UnscaledDeltaTime);

    protected override void OnDisabled()
    {
        Pointer = NoPointer;
        _returning = false;
        Stage?.ResetSurface(this);
    }

    private void Release(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId != Pointer)
            return;
        Pointer = NoPointer;
        if (FullBody || Stage?.Assembler is not { Character: not null } assembler)
            return;
        _returning = true;
        _returnElapsed = 0f;
        _returnFrom = assembler.Transform.LocalRotation;
    }
}
