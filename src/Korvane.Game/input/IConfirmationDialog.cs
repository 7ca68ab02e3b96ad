namespace VEKT.InputManager;

/// <summary>A yes-or-no question shown to the player; the interface's confirmation window implements it.</summary>
public interface IConfirmationDialog
{
    void AskConfirmation(string description, Action onAccept, Action onCancel);
}
