using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>One crosshair shape: its graphics with their start colours and the root sizes it takes at rest, on a
/// shot and while aiming.</summary>
public class vx_UCrosshairInfo : Component
{
    /// <summary>A static shape never changes size.</summary>
    public bool isStatic;
    public float NormalScaleAmount = 44f;
    public float OnFireScaleAmount = 70f;
    public float OnAimScaleAmount = 24f;

    /// <summary>The shape's graphics; their tints when the shape was set up are the defaults.</summary>
    public List<Graphic> graphics = new();

    private Color[]? _startColors;

    /// <summary>Remembers the graphics' current tints as their defaults.</summary>
    public void CaptureStartColors() => _startColors = graphics.ConvertAll(g => g.RendererColor).ToArray();

    public void SetActive(bool active) => SceneObject.SetActive(active);

    /// <summary>Cross-fades every graphic to the colour over <paramref name="speed"/> seconds.</summary>
    public void SetColor(Color color, float speed)
    {
        foreach (Graphic graphic in graphics)
            graphic.CrossFadeColor(color, speed, true, true);
    }

    /// <summary>Fades every graphic back to its start colour.</summary>
    public void SetDefaultColors(float speed)
    {
        if (_startColors is null)
            return;
        for (int i = 0; i < graphics.Count && i < _startColors.Length; i++)
            graphics[i].CrossFadeColor(_startColors[i], speed, true, true);
    }
}
