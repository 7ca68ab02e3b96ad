using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The parts of the in-match interface that the local player's life drives: the canvas of the heads-up
/// pieces shown while alive, the spawn-protection countdown and the speaker icon.</summary>
public partial class vx_UIReferences
{
    /// <summary>The canvas of the non-interactive heads-up pieces; enabled while the local player is alive.</summary>
    public Canvas? noInteractableCanvas;

    /// <summary>The speaker icon; the player's voice component takes it.</summary>
    public SceneObject? SpeakerIcon;

    /// <summary>The label of the spawn-protection countdown, visible while protection lasts.</summary>
    public Text? SpawnProtectionText;

    /// <summary>Seconds of spawn protection the local player has left, as last told; 0 when unprotected.</summary>
    public int SpawnProtectionCount { get; private set; }

    /// <summary>How many times the countdown has been told, so a reader sees each telling, a repeated value too.</summary>
    public int SpawnProtectionUpdates { get; private set; }

    /// <summary>Takes the canvas of the heads-up pieces, which a map builds when the hub may not exist yet: from now
    /// on it shows only while the local player is alive (at once as he is now).</summary>
    public static void UseHeadsUpCanvas(Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        SafeUIInvoke(() =>
        {
            vx_UIReferences hub = Instance!;
            hub.noInteractableCanvas = canvas;
            canvas.Enabled = vx_VEKT.LocalPlayer.IsAlive && vx_VEKT.LocalPlayerReferences != null;
        });
    }

    /// <summary>Shows the seconds of spawn protection left ("SPAWN PROTECTION DISABLE IN: <b>n</b>"); the label
    /// hides at 0 or below.</summary>
    public void OnSpawnCount(int count)
    {
        SpawnProtectionCount = Math.Max(0, count);
        SpawnProtectionUpdates++;
        if (SpawnProtectionText == null)
            return;
        SpawnProtectionText.Value = string.Format(CultureInfo.InvariantCulture,
            UpperOutsideTags(vx_GameTexts.SpawnProtectionCountdown.Localized(127)), count);
        SpawnProtectionText.SceneObject.SetActive(count > 0);
    }

    /// <summary>The text in upper case with its markup tags as written, so "&lt;b&gt;" stays a tag.</summary>
    private static string UpperOutsideTags(string markup)
    {
        var upper = new System.Text.StringBuilder(markup.Length);
        bool inTag = false;
        foreach (char ch in markup)
        {
            inTag = ch == '<' || (inTag && ch != '>');
            upper.Append(inTag || ch == '>' ? ch : char.ToUpperInvariant(ch));
        }
        return upper.ToString();
    }

    private void OnLocalSpawn()
    {
        if (noInteractableCanvas != null)
            noInteractableCanvas.Enabled = !vx_PauseMenuBase.IsCoveringView;
        vx_GamePadPointer.SetActivePointer(false);
    }

    private void OnLocalDeath()
    {
        if (noInteractableCanvas != null)
            noInteractableCanvas.Enabled = false;
    }

    private void OnPickUpHealth(int amount) =>
        _ = new VEKTLocalNotification(string.Format(CultureInfo.InvariantCulture, vx_GameTexts.AddHealth, amount));
}
