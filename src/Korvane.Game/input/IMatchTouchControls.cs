using Korvane.Platform.UI;

namespace VEKT.Mobile;

/// <summary>A button of the match's touch controls that the desktop presses with a stand-in finger.</summary>
public enum MatchTouchButton
{
    Fire,
    Weapon,
    Jump,
    Crouch,
}

/// <summary>
/// The match's touch controls as the desktop bridge presses them: where each button is while the controls are on
/// the screen, and whether the weapon wheel is open (then the mouse drags the weapon finger instead of looking).
/// </summary>
public interface IMatchTouchControls
{
    /// <summary>The controls are on the screen and take fingers.</summary>
    bool Shown { get; }

    /// <summary>The weapon wheel is open.</summary>
    bool WheelOpen { get; }

    /// <summary>The button's rectangle while it is on the screen; none otherwise.</summary>
    RectTransform? Button(MatchTouchButton button);

    /// <summary>Drops every input the controls hold, as a cancel: held fire lets go without a shot.</summary>
    void ResetInputs();
}
