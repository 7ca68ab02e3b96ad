using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The centre message box of the interface hub: a text shown until hidden, or for a number of seconds.</summary>
public class vx_MessageBox : Component
{
    public SceneObject? content;
    public Text? text;

    /// <summary>Shows the message; hidden again after <paramref name="autoHideIn"/> seconds when that is above 0.</summary>
    public void Show(string message, float autoHideIn)
    {
        content?.SetActive(true);
        if (text != null)
            text.Value = message;
        CancelInvoke(nameof(Hide));
        if (autoHideIn > 0f)
            Invoke(nameof(Hide), autoHideIn);
    }

    public void Hide() => content?.SetActive(false);

    /// <summary>Hides the box only while it shows exactly <paramref name="message"/>.</summary>
    public void HideIf(string message)
    {
        if (text != null && text.Value == message)
            Hide();
    }
}
