namespace VEKT.InputManager;

/// <summary>Kinds of input device a binding mapping is made for. Only Xbox and PlayStation count as a gamepad.</summary>
public enum VEKTInputSource
{
    KeyboardAndMouse = 0,
    Xbox = 1,
    PlayStation = 2,
    Other = 3,
    GenericHID = 4,
    SteamDeck = 5,
    SteamController = 6,
    NintendoSwitch = 7,
}
