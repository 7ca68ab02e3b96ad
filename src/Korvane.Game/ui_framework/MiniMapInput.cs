/// <summary>The kit's own inputs.</summary>
public enum MiniMapInput
{
    ScreenMode = 0,
    ZoomIn = 1,
    ZoomOut = 2,
}
