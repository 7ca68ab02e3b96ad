using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// The framework's heads-up display of a map scene, on a canvas of its own over the view: the red wash of a wound,
/// the crosshair with its hit marker, the hit-direction arrow, health and stamina in the top-left corner, the drawn
/// gun's ammunition in the lower-right corner with its warning under the crosshair, the minimap with the other
/// players and bots in the top-right corner under the kill feed, the flash blindness over them,
/// and the pause menu with the scoreboard and its buttons on top; and the name plates over the other bodies. Nothing
/// but the open menu takes the pointer, so the touch controls under the display keep working.
/// </summary>
public static class FrameworkHud
{
    public const string CanvasName = "HUD";
    public const int SortingOrder = 5;

    /// <summary>Builds the display into the scene being built.</summary>
    public static Canvas Build()
    {
        Canvas canvas = UiBuilder.Canvas(CanvasName, new Vector2(1280f, 720f), 0.5f, SortingOrder);
        Transform root = canvas.Transform;
        vx_DamageScreen.Build(root);
        vx_Crosshair.Build(root);
        vx_DamageIndicator.Build(root);
        vx_PlayerHealthUI.Build(root);
        vx_StaminaUI.Build(root);
        vx_EquippedWeaponUI.Build(root);
        vx_AmmoIndicatorUI.Build(root);
        vx_MiniMap.Build(root);
        new SceneObject("MiniMapActors").AddComponent<MiniMapActors>();
        vx_FlashbangUI.Build(root);
        vx_PauseMenu menu = vx_PauseMenu.Build(root);
        vx_PauseMenu.MenuWindow scoreboard = menu.AddWindow(vx_PauseMenu.ScoreboardWindow);
        // The board listens on an object of its own, so its rows are up to date whenever the menu opens.
        vx_PlayerScoreboard.Build(scoreboard.Window!.Transform, new SceneObject("Scoreboard").Transform);
        vx_PauseMenuButtons.Build(menu.layoutRoots[2]!.Transform);
        new SceneObject("NamePlates").AddComponent<NamePlateAttacher>();
        return canvas;
    }
}
