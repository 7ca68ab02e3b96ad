using Korvane.Platform;

/// <summary>Switches a scene object on or off by the room's game mode when it is created.</summary>
public class vx_GameModeObject : Component
{
    public enum EnableIf
    {
        IfIsGameMode = 0,
        IfIsNotGameMode = 1,
    }

    public EnableIf enableIf = EnableIf.IfIsGameMode;
    public bool allowOfflineMode = true;
    public List<GameMode> m_GameModes = new();

    /// <summary>The object switched; this component's own object when none is set.</summary>
    public SceneObject? TargetObject;

    protected override void OnCreated()
    {
        SceneObject target = TargetObject ?? SceneObject;
        if (!vx_RelayNetwork.InRoom && !allowOfflineMode)
        {
            target.SetActive(false);
            return;
        }
        if (m_GameModes.Count == 0)
            return;
        bool listed = m_GameModes.Contains(vx_VEKT.RoomGameMode.CurrentGameModeID);
        target.SetActive(listed == (enableIf == EnableIf.IfIsGameMode));
    }
}
