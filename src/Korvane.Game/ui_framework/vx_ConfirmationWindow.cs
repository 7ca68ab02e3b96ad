using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;

/// <summary>
/// A yes-or-no window: <see cref="AskConfirmation"/> stores what to do on either answer and shows the question.
/// Each question is answered once: confirming runs the accept action and forgets both, so a second click of the
/// button (or a second confirm of a window shown by <see cref="ShowMessage"/>) does not run the action again.
/// </summary>
public class vx_ConfirmationWindow : Component, IConfirmationDialog
{
    public Text? descriptionText;
    public Text? descriptionTextTMP;
    public Text? confirmationTextTMP;
    public SceneObject? content;
    public bool setAsLastSibling;
    public readonly UiEvent onConfirm = new();
    public readonly UiEvent onCancel = new();

    private Action? _callback;
    private Action? _cancelCallback;

    /// <summary>The window is showing.</summary>
    public bool IsShowing => content is { ActiveSelf: true };

    /// <summary>Stores both answers, writes a non-empty description and shows the window.</summary>
    public void AskConfirmation(string description, Action onAccept, Action onCancel) =>
        Ask(description, onAccept, onCancel);

    /// <summary>As <see cref="AskConfirmation"/>; either answer may be nothing.</summary>
    public void Ask(string description, Action? onAccept, Action? onCancel)
    {
        _callback = onAccept;
        _cancelCallback = onCancel;
        ShowMessage(description);
    }

    /// <summary>Writes a non-empty description and shows the window, keeping the stored answers.</summary>
    public void ShowMessage(string description)
    {
        if (description.Length > 0)
        {
            if (descriptionText != null)
                descriptionText.Value = description;
            else if (descriptionTextTMP != null)
                descriptionTextTMP.Value = description;
        }
        if (setAsLastSibling)
            Transform.SetAsLastSibling();
        content?.SetActive(true);
    }

    /// <summary>Writes the confirm button's label.</summary>
    public void SetConfirmationText(string text)
    {
        if (confirmationTextTMP != null)
            confirmationTextTMP.Value = text;
    }

    /// <summary>Runs the accept action once, raises the confirm event and hides the window.</summary>
    public void Confirm()
    {
        Action? accept = _callback;
        _callback = null;
        _cancelCallback = null;
        accept?.Invoke();
        onConfirm.Invoke();
        content?.SetActive(false);
    }

    /// <summary>Forgets the accept action, runs the cancel action once, raises the cancel event and hides the window.</summary>
    public void Cancel()
    {
        _callback = null;
        Action? cancel = _cancelCallback;
        _cancelCallback = null;
        cancel?.Invoke();
        onCancel.Invoke();
        content?.SetActive(false);
    }
}
