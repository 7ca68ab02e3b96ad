/// <summary>The interface mask: which layers of the in-match interface are visible. The game modes' score panels
/// show themselves only while it holds <see cref="RoomUILayers.TopScoreBoard"/>.</summary>
public partial class vx_UIReferences
{
    /// <summary>Every layer until the interface chooses otherwise.</summary>
    private RoomUILayers m_uiMask = (RoomUILayers)0xFF;

    /// <summary>Stores the mask only; the interface layer lays itself out for it.</summary>
    public RoomUILayers UIMask
    {
        get => m_uiMask;
        set => m_uiMask = value;
    }

    /// <summary>True when the hub exists and its mask shows the layer.</summary>
    public static bool ShowsLayer(RoomUILayers layer) => Instance is { } hub && (hub.m_uiMask & layer) == layer;
}
