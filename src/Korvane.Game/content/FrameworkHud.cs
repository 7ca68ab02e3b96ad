using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// The framework's heads-up display of a map scene, over the view: on the heads-up canvas the red wash of a wound,
/// a sniper scope's picture while it aims, the crosshair with its hit marker and the automatic fire's bar, the hit-direction arrow, health and stamina in the top-left corner, the drawn
/// gun's ammunition in the lower-right corner under the loadout bar, with its warning under the crosshair, the kill zone's countdown above it, the weapon pick-up prompt below it, the minimap with the other
/// players and bots in the top-right corner under the kill feed, the intro card of the first spawn and the flash
/// blindness over them; on a menu canvas of its own above it the pause menu with the scoreboard and its buttons, and the vote-kick window that
/// the scoreboard's row menu starts, which stays up also while dead; and
/// the name plates over the other bodies. The interface hub shows the heads-up canvas only while the local player
/// lives; the menu stays reachable while dead or spectating. Nothing but the open menu takes the pointer, so the
/// touch controls under the display keep working.
/// </summary>
public static class FrameworkHud
{
    public const string CanvasName = "HUD";
    public const int SortingOrder = 5;

    public const string MenuCanvasName = "HUD Menu";
    public const int MenuSortingOrder = SortingOrder + 1;

    private static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>Builds the display into the scene being built; the heads-up canvas starts hidden and goes to the
    /// interface hub when the scene starts.</summary>
    public static (Canvas HeadsUp, Canvas Menu) Build()
    {
        Canvas canvas = UiBuilder.Canvas(CanvasName, ReferenceResolution, 0.5f, SortingOrder);
        Transform root = canvas.Transform;
        vx_DamageScreen.Build(root);
        vx_ScopeUI.Build(root);
        vx_Crosshair.Build(root);
        vx_AutoWeaponFire.Build(root);
        vx_DamageIndicator.Build(root);
        vx_PlayerHealthUI.Build(root);
        vx_StaminaUI.Build(root);
        vx_EquippedWeaponUI.Build(root);
        vx_WeaponLoadoutUI.Build(root);
        vx_AmmoIndicatorUI.Build(root);
        vx_InputInteractionIndicator.Build(root);
        vx_KillZoneUI.Build(root);
        vx_PickUpUI.Build(root);
        vx_MatchIntroText.Build(root);
        vx_MiniMap.Build(root);
        new SceneObject("MiniMapActors").AddComponent<MiniMapActors>();
        vx_FlashbangUI.Build(root);
        // Hidden until the hub takes it and the local player lives.
        canvas.Enabled = false;
        canvas.SceneObject.AddComponent<HeadsUpCanvasHandOver>();
        Canvas menuCanvas = UiBuilder.Canvas(MenuCanvasName, ReferenceResolution, 0.5f, MenuSortingOrder);
        vx_PauseMenu menu = vx_PauseMenu.Build(menuCanvas.Transform);
        menu.onOpen.AddListener(static () => vx_UIReferences.Instance?.CoverWithMenu(true));
        menu.onClose.AddListener(static () => vx_UIReferences.Instance?.CoverWithMenu(false));
        vx_PauseMenu.MenuWindow scoreboard = menu.AddWindow(vx_PauseMenu.ScoreboardWindow);
        // The board listens on an object of its own, so its rows are up to date whenever the menu opens.
        vx_PlayerScoreboard board = vx_PlayerScoreboard.Build(scoreboard.Window!.Transform, new SceneObject("Scoreboard").Transform);
        KickVotationWindow.Build(menuCanvas.Transform, board.popUpMenu);
        vx_PauseMenuButtons.Build(menu.layoutRoots[2]!.Transform);
        RoomLine(menu.layoutRoots[0]!.Transform);
        new SceneObject("NamePlates").AddComponent<NamePlateAttacher>();
        return (canvas, menuCanvas);
    }

    /// <summary>The room's line in a header: the room's name, map, mode, time, goal and sides, the match clock and the
    /// local player's name, across <paramref name="width"/> units at <paramref name="fontSize"/>.</summary>
    internal static void RoomLine(Transform header, float width = 1120f, int fontSize = 15)
    {
        var room = header.SceneObject.AddComponent<vx_RoomPropertiesUI>();
        float scale = width / 1120f;
        float x = -width / 2f;
        Text Field(string name, float share)
        {
            float w = share * scale;
            Text text = HudParts.Label(header, name, new Vector2(0.5f, 0.5f), new Vector2(x + w / 2f, 0f), new Vector2(w, 30f), fontSize,
                TextAnchor.MiddleCenter);
            text.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            x += w;
            return text;
        }
        room.RoomNameText = Field("Room", 200f);
        room.MapNameText = Field("Map", 160f);
        room.GameModeText = Field("Mode", 180f);
        room.TimeText = Field("Time", 90f);
        room.GoalText = Field("Goal", 140f);
        room.TeamsText = Field("Sides", 110f);
        Text clock = Field("Clock", 90f);
        clock.FontStyle = FontStyle.Bold;
        clock.SceneObject.AddComponent<vx_RoomTimeText>().text = clock;
        Text name = Field("Name", 150f);
        name.SceneObject.AddComponent<vx_PlayerNameText>().text = name;
    }
}
