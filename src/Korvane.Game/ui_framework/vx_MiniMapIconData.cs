using Korvane.Platform;

/// <summary>How one kind of minimap item looks: its icon and the icon left when it dies, colour and sizes.</summary>
public class vx_MiniMapIconData
{
    public Texture? Icon;
    public Texture? DeathIcon;
    public Color Color = Color.White;
    public float Size = 12f;
    public float OffScreenSize = 8f;
}
