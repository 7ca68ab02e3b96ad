using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>One pointer as the input device saw it this frame.</summary>
public struct PointerSample
{
    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for a touch.</summary>
    public int Id;

    /// <summary>Screen position in pixels from the bottom-left of the window.</summary>
    public Vector2 Position;

    public PointerPhase Phase;
    public PointerEventData.InputButton Button;
    public bool IsTouch;

    /// <summary>Wheel movement this frame; positive y is away from the user.</summary>
    public Vector2 ScrollDelta;

    public static PointerSample Mouse(PointerEventData.InputButton button, Vector2 position, PointerPhase phase, Vector2 scroll = default) =>
        new() { Id = -1 - (int)button, Position = position, Phase = phase, Button = button, ScrollDelta = scroll };

    public static PointerSample Touch(int fingerId, Vector2 position, PointerPhase phase) =>
        new() { Id = fingerId, Position = position, Phase = phase, Button = PointerEventData.InputButton.Left, IsTouch = true };
}
