using Korvane.Platform;

/// <summary>The interface mask: which layers of the in-match interface are visible. Widgets that follow it listen to
/// the mask-changed event; the game modes' score panels show themselves only while it holds
/// <see cref="RoomUILayers.TopScoreBoard"/>.</summary>
public partial class vx_UIReferences
{
    /// <summary>Every layer until the interface chooses otherwise.</summary>
    private RoomUILayers m_uiMask = (RoomUILayers)0xFF;

    /// <summary>The match clock's display, when the interface has one.</summary>
    public SceneObject? globalTimeUI;

    /// <summary>Stores the mask only; <see cref="SetUIMask"/> also lays the interface out and tells the widgets.</summary>
    public RoomUILayers UIMask
    {
        get => m_uiMask;
        set => m_uiMask = value;
    }

    /// <summary>True when the hub exists and its mask shows the layer.</summary>
    public static bool ShowsLayer(RoomUILayers layer) => Instance is { } hub && (hub.m_uiMask & layer) == layer;

    /// <summary>Stores the mask, lays the interface out for it and dispatches the mask-changed event.</summary>
    public void SetUIMask(RoomUILayers newMask)
    {
        m_uiMask = newMask;
        UpdateDisplayUI();
        vx_EventHandler.DispatchUIMaskChange(newMask);
    }

    /// <summary>Shows the scoreboard and the clock as the mask allows; without the scoreboard layer the board is
    /// blocked.</summary>
    public void UpdateDisplayUI()
    {
        bool scoreboards = (m_uiMask & RoomUILayers.Scoreboards) != 0;
        if (vx_PlayerScoreboardBase.Instance is { } board)
        {
            board.SetActive(scoreboards, false);
            board.BlockScoreboards = !scoreboards;
            board.SetActive(scoreboards, CanSelectTeamToJoin());
        }
        SetActiveGlobalTimeUI((m_uiMask & RoomUILayers.Time) != 0);
    }

    /// <summary>Shows or hides the clock's display when there is one.</summary>
    public void SetActiveGlobalTimeUI(bool active) => globalTimeUI?.SetActive(active);
}
