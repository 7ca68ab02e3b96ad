/// <summary>What the map's frame becomes in full screen: no full screen at all, the screen less a margin, or the
/// corner frame's shape scaled up until it covers, or until it fits, the screen.</summary>
public enum MiniMapFullScreenMode
{
    NoFullScreen = 0,
    ScreenArea = 1,
    ScaleToCoverScreen = 2,
    ScaleToFitScreen = 3,
}
