using VEKT.InputManager;

/// <summary>The in-room controller gives the rebinding screen the keyboard while it waits for a key.</summary>
public partial class vx_RoomMenu : IInputBindingFocus
{
    /// <summary>Holds the control focus for the rebinding screen while it waits, so its Escape cancels and does not pause.</summary>
    public void SetInputBindingFocus(bool waitingForKey)
    {
        if (waitingForKey)
            CurrentControlFocus = ControlFocus.InputBinding;
        else if (CurrentControlFocus == ControlFocus.InputBinding)
            CurrentControlFocus = ControlFocus.None;
    }
}
