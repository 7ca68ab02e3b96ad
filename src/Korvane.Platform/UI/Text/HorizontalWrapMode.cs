namespace Korvane.Platform.UI;

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width, between words where possible.</summary>
    Wrap = 0,

    /// <summary>Lines break only at line breaks and may run past the rectangle.</summary>
    Overflow = 1,
}
