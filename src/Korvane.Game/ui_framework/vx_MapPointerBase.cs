using Korvane.Platform;

/// <summary>A mark placed on the map.</summary>
public abstract class vx_MapPointerBase : vx_Behaviour
{
    /// <summary>Tints the mark.</summary>
    public abstract void SetColor(Color color);
}
