using System.Collections;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>One row of the local notification list: a text shown for a number of seconds.</summary>
public class vx_UILeftNotifier : Component
{
    public Text? m_Text;

    /// <summary>Writes the text and hides the row after <paramref name="time"/> seconds; a new text restarts the
    /// wait.</summary>
    public void SetInfo(string text, float time)
    {
        if (m_Text != null)
            m_Text.Value = text;
        StopAllRoutines();
        StartRoutine(HideAfter(time));
    }

    private IEnumerator HideAfter(float time)
    {
        yield return new WaitSeconds(time);
        SceneObject.SetActive(false);
    }
}
