using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>Plays the firing range's one burst: once the match has started and the local player can fire, it tilts the view down by
/// <see cref="PitchDown"/> degrees, waits a moment, then holds the touch fire button for <see cref="HoldSeconds"/>.</summary>
public sealed class RangeTrigger : Component
{
    public float PitchDown = 28f;
    public float SettleSeconds = 0.4f;
    public float HoldSeconds = 0.45f;

    private float _startedAt = -1f;
    private bool _holding;
    private bool _done;

    /// <summary>The burst has been fired and the button let go.</summary>
    public bool Done => _done;

    protected override void OnFrame()
    {
        if (_done || vx_GameManager.Instance?.LocalPlayerReferences is not { } hub || hub.gunManager is not { IsGameStarted: true } inventory
            || inventory.GetCurrentWeapon() is not { FiringAllowed: true } || vx_TouchHelper.Instance is not { } touch)
            return;
        float now = Time.TimeSinceStart;
        if (_startedAt < 0f)
        {
            _startedAt = now;
            hub.firstPersonController?.GetMouseLook().AddLookRotation(new Vector2(PitchDown, 0f));
            return;
        }
        if (!_holding && now - _startedAt >= SettleSeconds)
        {
            _holding = true;
            touch.FireDown = true;
            touch.OnFireClicked();
        }
        else if (_holding && now - _startedAt >= SettleSeconds + HoldSeconds)
        {
            touch.FireDown = false;
            touch.OnFireClickUp();
            _done = true;
        }
    }
}
