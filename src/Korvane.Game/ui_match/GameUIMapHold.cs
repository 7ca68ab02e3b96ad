using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>
/// The touch target over the small minimap: a finger held on it opens the expanded map until that same finger lifts
/// (another finger's press or release does nothing meanwhile). While held, the finger is kept from the look pad so the
/// view does not turn. Disabling the target or losing the application's focus lets go.
/// </summary>
public class GameUIMapHold : UiBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public const int NoPointer = int.MinValue;

    public GameUIMinimap? owner;

    private int _pointer = NoPointer;
    private int _ignoredFinger;
    private bool _ownsIgnoredFinger;

    /// <summary>The pointer holding the map; <see cref="NoPointer"/> when none.</summary>
    public int Pointer => _pointer;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left || _pointer != NoPointer)
            return;
        eventData.Use();
        if (owner == null || !owner.SetExpanded(true))
            return;
        _pointer = eventData.PointerId;
        _ignoredFinger = GameUITouch.LegacyFinger(eventData);
        List<int> ignored = vx_MobileUtility.ActiveIgnoreTouches;
        if (!ignored.Contains(_ignoredFinger))
        {
            ignored.Add(_ignoredFinger);
            _ownsIgnoredFinger = true;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId == _pointer)
            Release();
    }

    protected override void OnDisabled() => Release();

    protected override void OnAppFocus(bool focused)
    {
        if (!focused)
            Release();
    }

    private void Release()
    {
        if (_ownsIgnoredFinger)
        {
            vx_MobileUtility.ActiveIgnoreTouches.Remove(_ignoredFinger);
            _ownsIgnoredFinger = false;
        }
        bool held = _pointer != NoPointer;
        _pointer = NoPointer;
        if (held)
            owner?.SetExpanded(false);
    }
}
