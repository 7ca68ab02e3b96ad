/*
 * Assembles the operator lobby's UI in code and wires it to a vx_PlayerSelectorLobby, which drives
 * it afterwards. Build creates the canvas switched off, adds the lobby component, fills its fields
 * from the two windows and the fade, and switches the canvas on as its last step. TeamBox and Tile
 * make the repeated pieces, and both windows rest on the small Button and Label helpers. Button
 * handlers call straight back into the lobby component, so that has to exist before any button is
 * made.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// The operators' lobby window: a main window with Alpha's and Bravo's boxes (team, picture, operator, the favourite
/// mark or the button to make the team the favourite, the button to change its operator) and a list window with the
/// header, the count of unlocked operators, a tile per operator and the way back; a black fade over both.
/// </summary>
public static class OperatorLobbyScreen
{
    public static readonly Color Backdrop = new(0.09f, 0.1f, 0.13f, 1f);
    public static readonly Color Box = new(0.15f, 0.17f, 0.21f, 1f);
    /// <summary>
    /// Shared by the favourite text in a team box and the selection bar on a tile, so a change here
    /// shows in both windows.
    /// </summary>
    public static readonly Color Mark = Color.FromHex("#7BE07B");
    public static readonly Color ButtonFace = new(0.27f, 0.3f, 0.36f, 1f);

    /// <summary>Builds the window into the current scene with its own canvas and event system; the main window shows.</summary>
    public static vx_PlayerSelectorLobby Build()
    {
        Canvas canvas = UiBuilder.Canvas("OperatorLobby", new Vector2(1280f, 720f), sortingOrder: 30);
        // Built switched off: the window reads the stored operators when it is switched on, once it is wired.
        canvas.SceneObject.SetActive(false);
        // Looked up first because the scene may already hold an event system, and a second one is
        // not wanted.
        if (EngineObject.FindFirst<EventSystem>() is null)
            UiBuilder.EventSystem();
        RectTransform backdrop = UiBuilder.Child(canvas.Transform, "Backdrop").Stretch();
        backdrop.SceneObject.AddComponent<Image>().Color = Backdrop;
        // Added this early because the boxes' click handlers capture it. Its fields are still
        // unfilled here, which is fine only while the canvas is off.
        var lobby = canvas.SceneObject.AddComponent<vx_PlayerSelectorLobby>();

        RectTransform main = UiBuilder.Child(canvas.Transform, "Main").Stretch();
        Label(main.Transform, "Title", new Vector2(0f, -60f), new Vector2(900f, 50f), 36).Value = "OPERATORS";
        // Slot 0 belongs to Team1 and slot 1 to Team2. The centres are 440 apart and each box is
        // 360 wide, which leaves a gap of 80 in the middle.
        lobby.TeamsUI[0] = TeamBox(main.Transform, lobby, Team.Team1, new Vector2(-220f, -10f));
        lobby.TeamsUI[1] = TeamBox(main.Transform, lobby, Team.Team2, new Vector2(220f, -10f));

        RectTransform list = UiBuilder.Child(canvas.Transform, "Operators").Stretch();
        lobby.TeamNameSelectorText = Label(list.Transform, "Team", new Vector2(0f, -50f), new Vector2(600f, 40f), 30);
        RectTransform header = UiBuilder.Child(list.Transform, "Header").Place(new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(160f, 100f));
        lobby.OperatorSelectorImg = header.SceneObject.AddComponent<Image>();
        lobby.OperatorSelectorText = Label(list.Transform, "Operator", new Vector2(0f, -210f), new Vector2(600f, 30f), 22);
        lobby.operatorsCountText = Label(list.Transform, "Count", new Vector2(0f, -245f), new Vector2(600f, 24f), 16);
        RectTransform row = UiBuilder.Child(list.Transform, "Tiles").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -90f), new Vector2(900f, 150f));
        // The group only places the tiles. With size control and forced expansion off they keep
        // their own 140 by 140, so five fit the 900 wide row (5 * 140 + 4 * 24 = 796), while six
        // would need 960.
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24f;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;
        lobby.OperatorsListPanel = row.Transform;
        // The template is a live object inside the very row handed over as the list panel, so that
        // panel already has one child before the lobby adds any.
        lobby.OperatorUIPrefab = Tile(row.Transform);
        Button(list.Transform, "BACK", new Vector2(0f, 60f), new Vector2(0.5f, 0f), lobby.ShowMain);
        // Off on its own account, so that switching the canvas on below brings up the main window
        // alone.
        list.SceneObject.SetActive(false);

        // Stored under the lobby's own window constants; swapping the two would make its show
        // methods open the wrong window.
        lobby.Windows[vx_PlayerSelectorLobby.MainWindow] = main.SceneObject;
        lobby.Windows[vx_PlayerSelectorLobby.OperatorsWindow] = list.SceneObject;
        RectTransform fade = UiBuilder.Child(canvas.Transform, "Fade").Stretch();
        var black = fade.SceneObject.AddComponent<Image>();
        black.Color = Color.Black;
        // The fade stretches over the whole canvas, so both the image and its group let the
        // pointer through; otherwise it would swallow clicks even while invisible. The image stays
        // solid black and only the group's alpha, starting at 0, decides how much of it is seen.
        black.RaycastTarget = false;
        lobby.FadeAlpha = fade.SceneObject.AddComponent<CanvasGroup>();
        lobby.FadeAlpha.Alpha = 0f;
        lobby.FadeAlpha.BlocksRaycasts = false;
        // Must stay after the last assignment to the lobby: anything wired later would be missing
        // when the component wakes and reads the stored operators.
        canvas.SceneObject.SetActive(true);
        return lobby;
    }

    /// <summary>
    /// Most parts hang from the box's top edge, so their negative offsets count downwards; only the
    /// change button is anchored to the bottom. The lobby is passed in for the two click handlers,
    /// which also capture this box's team.
    /// </summary>
    private static vx_PSTeamUI TeamBox(Transform parent, vx_PlayerSelectorLobby lobby, Team team, Vector2 at)
    {
        RectTransform rect = UiBuilder.Child(parent, "Team " + team).Place(new Vector2(0.5f, 0.5f), at, new Vector2(360f, 400f));
        rect.SceneObject.AddComponent<Image>().Color = Box;
        var box = rect.SceneObject.AddComponent<vx_PSTeamUI>();
        box.UITeam = team;
        box.TeamNameText = Label(rect.Transform, "Team", new Vector2(0f, -16f), new Vector2(320f, 36f), 26);
        box.TeamNameText.Color = team.GetTeamColor(0f);
        RectTransform picture = UiBuilder.Child(rect.Transform, "Preview").Place(new Vector2(0.5f, 1f), new Vector2(0f, -64f), new Vector2(240f, 160f));
        box.PreviewImage = picture.SceneObject.AddComponent<Image>();
        box.PreviewImage.RaycastTarget = false;
        box.OperatorNameText = Label(rect.Transform, "Operator", new Vector2(0f, -236f), new Vector2(320f, 30f), 22);
        Text favourite = Label(rect.Transform, "Favourite", new Vector2(0f, -280f), new Vector2(320f, 24f), 16);
        favourite.Value = "FAVOURITE TEAM";
        favourite.Color = Mark;
        box.FavUI = favourite.SceneObject;
        // Lies over nearly the same spot as the favourite text (-292 against -280), so the two are
        // meant to be shown one at a time. The whole scene object is kept, not just the component,
        // so face and label switch together.
        box.FavButton = Button(rect.Transform, "MAKE FAVOURITE", new Vector2(0f, -292f), new Vector2(0.5f, 1f), () => lobby.SetTeamFav((int)team)).SceneObject;
        Button(rect.Transform, "CHANGE OPERATOR", new Vector2(0f, 20f), new Vector2(0.5f, 0f), () => lobby.ShowUpOperators(team));
        return box;
    }

    /// <summary>
    /// Has a size but no position, because the row's layout group places it. Picture, selection bar
    /// and shade ignore the pointer, so a hit goes to the tile itself and not to one of its parts.
    /// </summary>
    private static vx_PSOperatorUI Tile(Transform parent)
    {
        RectTransform rect = UiBuilder.Child(parent, "Tile");
        rect.SizeDelta = new Vector2(140f, 140f);
        rect.SceneObject.AddComponent<Image>().Color = Box;
        var tile = rect.SceneObject.AddComponent<vx_PSOperatorUI>();
        RectTransform selected = UiBuilder.Child(rect.Transform, "Selected").Place(new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(120f, 8f));
        var mark = selected.SceneObject.AddComponent<Image>();
        mark.Color = Mark;
        mark.RaycastTarget = false;
        tile.SelectedUI = selected.SceneObject;
        RectTransform picture = UiBuilder.Child(rect.Transform, "Preview").Place(new Vector2(0.5f, 1f), new Vector2(0f, -10f), new Vector2(120f, 100f));
        tile.PreviewImage = picture.SceneObject.AddComponent<Image>();
        tile.PreviewImage.RaycastTarget = false;
        // Added after the picture and the selection bar, and stretched, so that it darkens the
        // whole tile.
        RectTransform blocked = UiBuilder.Child(rect.Transform, "Blocked").Stretch();
        var shade = blocked.SceneObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.65f);
        shade.RaycastTarget = false;
        tile.BlockedUI = blocked.SceneObject;
        return tile;
    }

    /// <summary>
    /// The label serves both as the object's name and as the visible text. The method shares its
    /// name with the component type, but as a type argument below the name still means the type.
    /// </summary>
    private static Button Button(Transform parent, string label, Vector2 at, Vector2 anchor, Action onClick)
    {
        RectTransform rect = UiBuilder.Child(parent, label).Place(anchor, at, new Vector2(220f, 40f));
        rect.SceneObject.AddComponent<Image>().Color = ButtonFace;
        var button = rect.SceneObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        // Given the centre anchor explicitly, since Label would otherwise hang the text from the
        // button's top edge.
        Label(rect.Transform, "Label", Vector2.Zero, new Vector2(220f, 40f), 16, new Vector2(0.5f, 0.5f)).Value = label;
        return button;
    }

    /// <summary>
    /// Without an anchor the text hangs from the top centre of its parent, so callers pass negative
    /// heights to move down. It ignores the pointer, which lets a button beneath its label still
    /// receive the click.
    /// </summary>
    private static Text Label(Transform parent, string name, Vector2 at, Vector2 size, int fontSize, Vector2? anchor = null)
    {
        RectTransform rect = UiBuilder.Child(parent, name).Place(anchor ?? new Vector2(0.5f, 1f), at, size);
        var text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
