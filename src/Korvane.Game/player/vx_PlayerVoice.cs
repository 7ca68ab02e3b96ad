using Korvane.Platform;

/// <summary>
/// The voice component of the player object. The game carries no voice: the component hides the in-match speaker
/// icon once the game settings are saved, and push-to-talk does nothing.
/// </summary>
public class vx_PlayerVoice : vx_Behaviour
{
    /// <summary>The speaker icon of the in-match interface.</summary>
    public SceneObject? RecorderIcon;

    private bool _subscribed;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (vx_RelayNetwork.InRoom && !vx_RelayNetwork.OfflineMode)
            RecorderIcon = vx_UIReferences.Instance?.SpeakerIcon;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_subscribed)
            return;
        _subscribed = true;
        vx_EventHandler.Gameplay.onGameSettingsSaved += OnSettingsSaved;
    }

    protected override void OnDisabled()
    {
        if (_subscribed)
        {
            _subscribed = false;
            vx_EventHandler.Gameplay.onGameSettingsSaved -= OnSettingsSaved;
        }
        base.OnDisabled();
    }

    /// <summary>Hides the speaker icon.</summary>
    public void OnSettingsSaved()
    {
        if (RecorderIcon.IsAlive())
            RecorderIcon!.SetActive(false);
    }
}
