using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>A navigation move (keyboard arrows, gamepad stick or pad).</summary>
public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
