namespace Korvane.Platform.UI;

public enum ScaleMode
{
    StretchToFill = 0,

    /// <summary>Keeps the picture's aspect and covers the whole rectangle, cutting what does not fit.</summary>
    ScaleAndCrop = 1,

    /// <summary>Keeps the picture's aspect and fits it inside the rectangle.</summary>
    ScaleToFit = 2,
}
