namespace Korvane.Platform.UI;

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit inside the rectangle's height are not drawn.</summary>
    Truncate = 0,

    /// <summary>Every line is drawn, past the rectangle if need be.</summary>
    Overflow = 1,
}
