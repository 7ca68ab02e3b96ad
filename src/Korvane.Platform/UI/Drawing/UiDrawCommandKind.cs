namespace Korvane.Platform.UI;

public enum UiDrawCommandKind
{
    /// <summary>Indexed triangles from the list's vertices, sampling one texture (none: plain colour).</summary>
    Triangles = 0,

    /// <summary>Text runs from the list's runs.</summary>
    Text = 1,
}
