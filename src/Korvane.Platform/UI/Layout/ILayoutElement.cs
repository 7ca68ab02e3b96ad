namespace Korvane.Platform.UI;

/// <summary>Sizes a layout asks of an object. A negative value means "not set" for that property.</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }

    /// <summary>Among several elements on one object the highest priority that sets a property wins.</summary>
    int LayoutPriority { get; }
}
