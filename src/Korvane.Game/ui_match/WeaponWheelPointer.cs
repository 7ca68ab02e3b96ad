using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.GameUI;

/// <summary>
/// The four-slot weapon wheel: the slot follows the direction of the held pointer from the wheel's centre (0 down,
/// 1 right, 2 up, 3 left), a small dead zone around the centre keeps the slot it had, and lifting the pointer chooses
/// the highlighted slot and closes the wheel. It follows one pointer at a time.
/// </summary>
public class WeaponWheelPointer : UiBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const int SlotCount = 4;
    public const int NoPointer = int.MinValue;

    /// <summary>Share of the wheel's radius around the centre where a pointer leaves the slot as it is.</summary>
    public const float DeadZone = 0.12f;

    /// <summary>The slots' fans, index = slot.</summary>
    public WeaponWheelSector?[] sectors = new WeaponWheelSector?[SlotCount];

    /// <summary>What marks the highlighted slot, index = slot.</summary>
    public Graphic?[] selectionHighlights = new Graphic?[SlotCount];

    public int selectedSlot = 1;

    /// <summary>Raised with the chosen slot when the pointer lifts.</summary>
    public readonly UiEvent<int> onSlotSelected = new();

    public Color selectedColor = new(0f, 0f, 0f, 0.5f);

    private int _pointerId = NoPointer;

    /// <summary>The followed pointer; <see cref="NoPointer"/> when none.</summary>
    public int PointerId => _pointerId;

    protected override void OnEnabled()
    {
        _pointerId = NoPointer;
        ApplySelection();
    }

    protected override void OnDisabled() => _pointerId = NoPointer;

    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_pointerId != NoPointer)
            return;
        _pointerId = eventData.PointerId;
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId == _pointerId)
            Follow(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.PointerId != _pointerId)
            return;
        Follow(eventData);
        _pointerId = NoPointer;
        onSlotSelected.Invoke(selectedSlot);
        SceneObject.SetActive(false);
    }

    /// <summary>Selects the slot the pointer points at from the wheel's centre, outside the dead zone.</summary>
    public void Follow(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RectTransform rect = RectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out Vector2 local))
            return;
        Rect bounds = rect.Rect;
        Vector2 p = local - bounds.Center;
        float dead = MathF.Min(bounds.Width, bounds.Height) * 0.5f * DeadZone;
        if (p.Length() <= dead)
            return;
        selectedSlot = SlotForDirection(p);
        ApplySelection();
    }

    /// <summary>The slot a direction points at; equal magnitudes count as vertical.</summary>
    public static int SlotForDirection(Vector2 p)
    {
        if (MathF.Abs(p.X) > MathF.Abs(p.Y))
            return p.X >= 0f ? 1 : 3;
        return p.Y >= 0f ? 2 : 0;
    }

    /// <summary>Clamps the slot and marks it: the fans stay transparent touch shapes, only the slot's highlight shows.</summary>
    public void ApplySelection()
    {
        selectedSlot = Math.Clamp(selectedSlot, 0, SlotCount - 1);
        for (int i = 0; i < SlotCount; i++)
        {
            if (i < sectors.Length && sectors[i].IsAlive())
                sectors[i]!.Color = new Color(0f, 0f, 0f, 0f);
            if (i < selectionHighlights.Length && selectionHighlights[i].IsAlive())
                selectionHighlights[i]!.Color = i == selectedSlot ? selectedColor : new Color(0f, 0f, 0f, 0f);
        }
    }
}
