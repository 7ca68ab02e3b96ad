/// <summary>How the map picture is made: the level drawn live by the map camera, or its pre-rendered pictures laid on a
/// plane that only the map camera sees.</summary>
public enum MiniMapRenderType
{
    RealTime = 0,
    Picture = 1,
}
