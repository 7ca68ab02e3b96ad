namespace Korvane.GameUI;

/// <summary>
/// The framework's spectator mode as the in-match panels answer it: the room camera spectates while active; leaving
/// before the local player has a team opens team selection, with or without a room camera.
/// </summary>
public class GameUISpectator : vx_SpectatorModeBase
{
    private bool _active;

    public override bool isActive
    {
        get => _active;
        set => _active = value;
    }

    public override void SetActiveSpectatorMode(bool active)
    {
        isActive = active;
        if (vx_RoomCameraBase.Instance is { } camera)
        {
            if (active)
            {
                camera.SetCameraMode(vx_RoomCameraBase.CameraMode.Spectator);
                camera.SetActive(true);
            }
            else
            {
                camera.ResetCamera();
            }
        }
        if (!active && !vx_GameManager.Joined)
            GetComponent<GameUIController>()?.OpenPanel(GameUIController.TeamSelection);
        vx_EventHandler.Match.onSpectatorModeChanged?.Invoke(active);
    }

    public override void SetActiveUI(bool active)
    {
    }
}
