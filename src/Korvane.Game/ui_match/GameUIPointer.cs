using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>
/// One touch area of the in-match touch controls: it holds one pointer at a time and hands that pointer's press, drag
/// and release to the touch front end with itself as the source; every other pointer is ignored until it lifts.
/// Disabling the area, or the platform cancelling the touch, cancels a held pointer.
/// </summary>
public class GameUIPointer : UiBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>What pressing the area does.</summary>
    public enum Action
    {
        Fire = 0,
        Move = 1,
        Weapon = 2,
        Score = 3,
        BlockLook = 4,
    }

    public const int NoPointer = int.MinValue;

    /// <summary>The front end the area reports to; the one on the in-match controller when not set in the scene.</summary>
    public GameUITouch? controls;

    public Action action;

    private int _pointer = NoPointer;

    /// <summary>The held pointer's id; <see cref="NoPointer"/> when none.</summary>
    public int Pointer => _pointer;

    public bool Holding => _pointer != NoPointer;

    private GameUITouch? Controls
    {
        get
        {
            if (!controls.IsAlive())
                controls = EngineObject.FindFirst<GameUITouch>();
            return controls;
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_pointer != NoPointer)
            return;
        _pointer = eventData.PointerId;
        Controls?.Press(this, eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId == _pointer)
            Controls?.Drag(this, eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId != _pointer)
            return;
        // A touch the platform cancelled (the window lost the focus) ends without the release's action: no shot, no
        // reload, no weapon taken from the wheel.
        if (GameUITouch.IsCancelled(eventData))
        {
            Cancel();
            return;
        }
        _pointer = NoPointer;
        Controls?.Release(this, eventData);
    }

    /// <summary>Drops the held pointer, telling the front end; nothing when none is held.</summary>
    public void Cancel()
    {
        if (_pointer == NoPointer)
            return;
        _pointer = NoPointer;
        Controls?.Cancel(this);
    }

    protected override void OnDisabled()
    {
        Cancel();
        base.OnDisabled();
    }
}
