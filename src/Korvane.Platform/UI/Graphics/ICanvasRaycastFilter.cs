using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Decides whether a ray hit at a screen point counts, for the graphic on its object and every graphic below it.
/// A graphic that implements it gives itself a custom hit shape.
/// </summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
