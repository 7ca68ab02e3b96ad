namespace VEKT.InputManager;

/// <summary>
/// Told when the rebinding screen starts and stops waiting for a key, so that the key is not also taken as a game
/// action (the in-room controller ignores pause meanwhile); a scene component implements it.
/// </summary>
public interface IInputBindingFocus
{
    void SetInputBindingFocus(bool waitingForKey);
}
