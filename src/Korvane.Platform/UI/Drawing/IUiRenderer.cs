namespace Korvane.Platform.UI;

/// <summary>Draws a frame's interface; the window backend implements it, headless engines have none.</summary>
public interface IUiRenderer
{
    void Render(UiDrawList list);
}
