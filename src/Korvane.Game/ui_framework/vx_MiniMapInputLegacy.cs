using Korvane.Platform;

/// <summary>The minimap's inputs as plain keys: one toggles full screen, two zoom.</summary>
public class vx_MiniMapInputLegacy : vx_MiniMapInputBase
{
    public KeyCode screenModeKey = KeyCode.M;
    public KeyCode zoomInKey = KeyCode.Equals;
    public KeyCode zoomOutKey = KeyCode.Minus;

    public override bool IsInputDown(MiniMapInput input) => input switch
    {
        MiniMapInput.ScreenMode => Input.GetKeyDown(screenModeKey),
        MiniMapInput.ZoomIn => Input.GetKeyDown(zoomInKey),
        MiniMapInput.ZoomOut => Input.GetKeyDown(zoomOutKey),
        _ => false,
    };
}
