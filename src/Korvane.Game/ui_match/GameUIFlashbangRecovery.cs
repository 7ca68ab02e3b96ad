using Korvane.Platform;

namespace Korvane.GameUI;

/// <summary>
/// Sits on the framework's flash overlay and makes sure the sound comes back: once a second, while the overlay is not
/// showing, the audio mixer is moved back to its "Default" snapshot, so a flash cut short (a death, a scene change)
/// never leaves the match muffled. <see cref="CancelEffect"/> ends a running flash at once.
/// </summary>
public class GameUIFlashbangRecovery : Component
{
    public const string DefaultSnapshot = "Default";

    /// <summary>Seconds the move back to the default snapshot takes.</summary>
    public const float RestoreSeconds = 0.15f;

    /// <summary>The overlay's content object.</summary>
    public SceneObject? content;

    private float _nextCheck;

    protected override void OnCreated() => content ??= GetComponent<vx_FlashbangUI>()?.content;

    protected override void OnDisabled() => Restore();

    protected override void OnFrame()
    {
        float now = Time.UnscaledTime;
        if (now < _nextCheck)
            return;
        _nextCheck = now + 1f;
        if (content.IsAlive() && !content!.ActiveSelf)
            Restore();
    }

    /// <summary>Moves the framework's mixer back to its default snapshot, when both exist.</summary>
    public static void Restore() =>
        vx_GlobalReferences.I?.VEKTAudioMixer?.FindSnapshot(DefaultSnapshot)?.TransitionTo(RestoreSeconds);

    /// <summary>Stops the flash: its routines and sound end, the overlay hides and the sound comes back.</summary>
    public void CancelEffect()
    {
        if (GetComponent<vx_FlashbangUI>() is { } flash)
        {
            flash.StopAllRoutines();
            flash.flashAudio?.Stop();
        }
        if (content.IsAlive())
            content!.SetActive(false);
        Restore();
    }
}
