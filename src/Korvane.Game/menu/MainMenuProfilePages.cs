/*
 * Builds the object trees of the profile button, the profile page and the customization page from
 * fixed positions in reference pixels; account values are written in later. The child names are a
 * contract with MainMenuProfileController, which reaches texts, buttons and grids by paths joined
 * from them, so a renamed or re-parented child must change there too. That controller looks parts
 * up in its constructor, so the pages have to exist before it is made. Both pages and the rename
 * dialog start inactive. Later siblings draw over earlier ones, which makes the order of creation
 * matter.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>The profile's parts of the menu: the profile button of the play page, the profile page with its rename
/// dialog and the customization page with its avatar and calling-card grids.</summary>
internal static class MainMenuProfilePages
{
    /// <summary>Avatar options of the customization page: five to a row.</summary>
    public const int AvatarOptions = 15;

    /// <summary>
    /// Fifteen options at five to a row make three rows. The controller pairs option i with
    /// catalogue entry i and hides options past the catalogue's end; with 20 avatars, the last five
    /// would get no tile.
    /// </summary>
    public const int AvatarColumns = 5;

    /// <summary>Calling-card options: two to a row.</summary>
    public const int CardOptions = 12;

    /// <summary>
    /// Twelve cards at two to a row make six rows, which at 80 high with gaps of 8 take 6 * 80 + 5
    /// * 8 = 520 of the content area's 540.
    /// </summary>
    public const int CardColumns = 2;

    /// <summary>
    /// Full alpha, so the menu under an open page does not show through.
    /// </summary>
    private static readonly Color PageColor = new(0.05f, 0.06f, 0.08f, 1f);
    private static readonly Color SlotColor = new(0.12f, 0.13f, 0.16f, 1f);
    private static readonly Color GroupColor = new(1f, 1f, 1f, 0.04f);
    /// <summary>
    /// Partly transparent, so the picture of a locked option stays recognisable under the shade.
    /// </summary>
    private static readonly Color LockedColor = new(0f, 0f, 0f, 0.62f);

    /// <summary>The play page's profile button: the avatar, name, level badge, experience text and bar.</summary>
    public static void ProfileButton(Transform panel)
    {
        RectTransform rect = MainMenuParts.At(panel, "ProfileButton", 48f, 136f, 400f, 140f);
        Image background = MainMenuParts.Fill(rect, MainMenuParts.ButtonColor, raycast: true);
        rect.SceneObject.AddComponent<Button>().TargetGraphic = background;
        // Not a raycast target, so a tap on the avatar reaches the background and presses the
        // whole profile button.
        MainMenuParts.Fill(MainMenuParts.At(rect.Transform, "PlayerAvatar", 14f, 16f, 108f, 108f), SlotColor);
        Text name = MainMenuParts.TextOn(MainMenuParts.At(rect.Transform, "PlayerNameText", 138f, 14f, 250f, 40f), 24, TextAnchor.MiddleLeft);
        name.FontStyle = FontStyle.Bold;
        // TextOn sets wrapping; overflow keeps a long name on one line, running past the 250 wide
        // box instead of breaking into a second line.
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        LevelBadge(rect.Transform, 138f, 62f, 52f);
        MainMenuParts.TextOn(MainMenuParts.At(rect.Transform, "XPText", 202f, 62f, 186f, 40f), 18, TextAnchor.MiddleLeft).Color = new Color(1f, 1f, 1f, 0.75f);
        Bar(rect.Transform, "XPBarBg", 138f, 110f, 250f, 12f);
    }

    /// <summary>The profile page over the menu: header with back and loadout buttons, the player's header with name,
    /// avatar, level and card, the lifetime statistics, the soldier's preview and the rename dialog.</summary>
    public static void ProfilePage(Transform layer)
    {
        RectTransform page = UiBuilder.Child(layer, "ProfilePanel");
        // As a raycast target the background stops taps between the page's controls from reaching
        // the menu beneath.
        MainMenuParts.Fill(page, PageColor, raycast: true);
        page.SceneObject.SetActive(false);
        RectTransform header = Header(page.Transform, "profile.title", "Profile");
        // Ends at 1056 + 200 = 1256, leaving the same 24 margin to the page's edge that the back
        // button has on the left.
        MainMenuParts.Button(header.Transform, "LoadoutButton", 1056f, 16f, 200f, 48f, "menu.soldier", "Soldier");

        RectTransform content = MainMenuParts.At(page.Transform, "ProfileTabContent", 0f, 80f, 1280f, 640f);
        // The three blocks inside are stacked with gaps of 16: the player's header from 0 to 300,
        // the statistics from 316 to 496 and the footer from 512 to 576.
        RectTransform overview = MainMenuParts.At(content.Transform, "OverviewPanel", 24f, 20f, 736f, 600f);

        RectTransform info = MainMenuParts.At(overview.Transform, "PlayerInfoHeader", 0f, 0f, 736f, 300f);
        MainMenuParts.Fill(info, GroupColor);
        RectTransform avatar = MainMenuParts.At(info.Transform, "PlayerAvatar", 16f, 16f, 128f, 128f);
        // Unlike the avatar on the play page's button, this one is a button of its own and needs
        // the raycast target: the controller opens the avatar screen from it.
        avatar.SceneObject.AddComponent<Button>().TargetGraphic = MainMenuParts.Fill(avatar, SlotColor, raycast: true);
        Text name = MainMenuParts.TextOn(MainMenuParts.At(info.Transform, "PlayerNameText", 160f, 16f, 380f, 48f), 30, TextAnchor.MiddleLeft);
        name.FontStyle = FontStyle.Bold;
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        MainMenuParts.Button(info.Transform, "EditNameButton", 560f, 20f, 160f, 40f, "profile.rename", "Rename", 18);
        LevelBadge(info.Transform, 160f, 76f, 56f);
        Bar(info.Transform, "XPBarBackground", 232f, 98f, 488f, 14f);
        RectTransform card = MainMenuParts.At(info.Transform, "PlayerCard", 16f, 160f, 704f, 124f);
        card.SceneObject.AddComponent<Button>().TargetGraphic = MainMenuParts.Fill(card, SlotColor, raycast: true);

        RectTransform stats = MainMenuParts.At(overview.Transform, "OverviewStatsBody", 0f, 316f, 736f, 180f);
        // The first item of each tuple is the stem of the object names: "Wins" gives "WinsLabel"
        // and "WinsValueText", and "WinRate" gives "WinRateCircle/WinRateValueText", the paths
        // that Refresh writes to.
        StatsGroup(stats.Transform, "WinRateStatsGroup", 0f, ("Wins", "profile.wins", "Wins"), ("Defeats", "profile.defeats", "Defeats"),
            ("WinRate", "profile.win.rate", "Win rate"));
        StatsGroup(stats.Transform, "KillDeathStatsGroup", 376f, ("Kills", "profile.kills", "Kills"), ("Deaths", "profile.deaths", "Deaths"),
            ("KillDeathRatio", "profile.kd", "K/D"));

        RectTransform footer = MainMenuParts.At(overview.Transform, "LifetimeStatsFooter", 0f, 512f, 736f, 64f);
        FooterStat(footer.Transform, "MatchesPlayedGroup", "MatchesPlayedText", 0f, "profile.matches", "Matches played");
        FooterStat(footer.Transform, "TotalPlayTimeGroup", "TotalPlayTimeText", 376f, "profile.play.time", "Time played");

        // Starts at 800, clear of the overview, which ends at 24 + 736 = 760.
        RectTransform surface = MainMenuParts.At(page.Transform, "CharacterPreview", 800f, 100f, 440f, 600f);
        surface.SceneObject.AddComponent<RawImage>();
        surface.SceneObject.AddComponent<CharacterPreviewSurface>().FullBody = false;

        // Added last so that the dialog and its dimming lie over everything else on the page.
        RenameDialog(page.Transform);
    }

    /// <summary>The customization page: the avatar and card tabs, their grids and the preview of the choice.</summary>
    public static void CustomizationPage(Transform layer)
    {
        // The controller's path constants spell this name the same way; the two must stay
        // identical or the avatar grid and preview are not found.
        RectTransform page = UiBuilder.Child(layer, "PorfileCustomization");
        MainMenuParts.Fill(page, PageColor, raycast: true);
        page.SceneObject.SetActive(false);
        Header(page.Transform, "profile.customize", "Customize");

        RectTransform tabs = MainMenuParts.At(page.Transform, "CustomizationTabsBar", 24f, 100f, 420f, 48f);
        MainMenuParts.Option(tabs.Transform, "AvatarTab", 0f, 0f, 200f, 48f, "profile.avatars", "Avatars");
        MainMenuParts.Option(tabs.Transform, "CardTab", 210f, 0f, 200f, 48f, "profile.cards", "Cards");
        tabs.SceneObject.AddComponent<ExclusiveNavSelectionStyle>();

        RectTransform content = MainMenuParts.At(page.Transform, "CustomizationTabContent", 24f, 164f, 720f, 540f);
        Transform avatars = Grid(content.Transform, "AvatarPanel", "AvatarViewport", "AvatarGrid", new Vector2(124f, 124f), AvatarColumns);
        for (int i = 0; i < AvatarOptions; i++)
        {
            Toggle option = GridOption(avatars, "Avatar" + (i + 1));
            // The inset of 8 leaves a ring of the tile uncovered, where the gold border shows, and
            // a picture of 124 - 16 = 108 a side. RefreshAvatar finds the icon by name as a direct
            // child of the option.
            MainMenuParts.Fill(UiBuilder.Child(option.Transform, "AvatarIcon").Stretch(8f, 8f, 8f, 8f), SlotColor);
            // Same inset as the icon, so the shade covers the picture but not the border.
            Locked(option.Transform, 8f);
        }
        Transform cards = Grid(content.Transform, "CardPanel", "CardViewport", "CardGrid", new Vector2(344f, 80f), CardColumns);
        for (int i = 0; i < CardOptions; i++)
        {
            Toggle option = GridOption(cards, "Card" + (i + 1));
            MainMenuParts.Fill(UiBuilder.Child(option.Transform, "CardImage").Stretch(6f, 6f, 6f, 6f), SlotColor);
            RectTransform locked = Locked(option.Transform, 6f);
            // Within a card cell of 344 by 80 these insets leave a strip of 320 by 34 for the
            // text.
            Text reason = MainMenuParts.TextOn(UiBuilder.Child(option.Transform, "LockReason").Stretch(12f, 6f, 12f, 40f), 16, TextAnchor.LowerLeft);
            reason.HorizontalOverflow = HorizontalWrapMode.Overflow;
            reason.SceneObject.SetActive(false);
            // The order of these two calls puts the reason above the shade; swapped, the shade
            // would darken the text.
            locked.Transform.SetAsLastSibling();
            reason.Transform.SetAsLastSibling();
        }
        // Climbs from the grid over the viewport to "CardPanel". Both panels share the content
        // area, so one has to be hidden, and the page starts on the avatars.
        cards.Parent!.Parent!.SceneObject.SetActive(false);

        RectTransform preview = MainMenuParts.At(page.Transform, "CustomizationPreviewPanel", 780f, 100f, 476f, 600f);
        MainMenuParts.Fill(preview, GroupColor);
        MainMenuParts.Fill(MainMenuParts.At(preview.Transform, "SelectedAvatarImage", 98f, 40f, 280f, 280f), SlotColor);
        MainMenuParts.Fill(MainMenuParts.At(preview.Transform, "SelectedCardImage", 16f, 380f, 444f, 124f), SlotColor);
    }

    /// <summary>A page's header: a back button at the left and the page's title.</summary>
    internal static RectTransform Header(Transform page, string key, string fallback)
    {
        // Returned so that a page can add its own buttons, as the profile page does. The title
        // runs from 200 to 1040, which keeps it clear of the back button, ending at 174, and of a
        // button placed at 1056.
        RectTransform header = MainMenuParts.At(page, "Header", 0f, 0f, 1280f, 80f);
        MainMenuParts.Fill(header, MainMenuParts.PanelColor);
        Text title = MainMenuParts.TextOn(MainMenuParts.At(header.Transform, "Title", 200f, 0f, 840f, 80f), 32);
        title.FontStyle = FontStyle.Bold;
        MainMenuParts.Localized(title, key, fallback, upperCase: true);
        MainMenuParts.Button(header.Transform, "BackButton", 24f, 16f, 150f, 48f, "menu.back", "Back");
        return header;
    }

    private static void LevelBadge(Transform parent, float x, float y, float size)
    {
        RectTransform badge = MainMenuParts.At(parent, "LevelBadge", x, y, size, size);
        MainMenuParts.Fill(badge, MainMenuParts.AccentColor);
        // The font follows the badge's size and the cast drops the fraction: 52 gives 23 and 56
        // gives 25.
        Text level = MainMenuParts.Label(badge.Transform, "LevelText", (int)(size * 0.45f));
        level.Color = Color.Black;
        level.FontStyle = FontStyle.Bold;
        level.HorizontalOverflow = HorizontalWrapMode.Overflow;
    }

    private static void Bar(Transform parent, string name, float x, float y, float width, float height)
    {
        RectTransform bar = MainMenuParts.At(parent, name, x, y, width, height);
        MainMenuParts.Fill(bar, MainMenuParts.TrackColor);
        // Callers choose the bar's own name, but the fill is "XPBarFill" in each bar.
        Image fill = MainMenuParts.Fill(UiBuilder.Child(bar.Transform, "XPBarFill"), MainMenuParts.AccentColor);
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        // The fill amount is a share from 0 to 1 of the bar's width, so the bar stays empty until
        // an amount is set.
        fill.FillAmount = 0f;
    }

    /// <summary>Two counted values one over the other at the left and their ratio in a tile at the right.</summary>
    private static void StatsGroup(Transform body, string name, float x, (string Name, string Key, string Fallback) first,
        (string Name, string Key, string Fallback) second, (string Name, string Key, string Fallback) ratio)
    {
        RectTransform group = MainMenuParts.At(body, name, x, 0f, 360f, 180f);
        MainMenuParts.Fill(group, GroupColor);
        StatValue(group.Transform, first, 14f);
        // The first value ends at 14 + 26 + 44 = 84, so the second, starting at 96, follows after
        // a gap of 12 and ends at 166 of the group's 180.
        StatValue(group.Transform, second, 96f);
        RectTransform circle = MainMenuParts.At(group.Transform, ratio.Name + "Circle", 200f, 16f, 144f, 120f);
        MainMenuParts.Fill(circle, MainMenuParts.TrackColor);
        Text value = MainMenuParts.Label(circle.Transform, ratio.Name + "ValueText", 34);
        value.FontStyle = FontStyle.Bold;
        value.Color = MainMenuParts.AccentColor;
        Text label = MainMenuParts.TextOn(MainMenuParts.At(group.Transform, ratio.Name + "Label", 200f, 140f, 144f, 30f), 16);
        MainMenuParts.Localized(label, ratio.Key, ratio.Fallback, upperCase: true);
    }

    private static void StatValue(Transform group, (string Name, string Key, string Fallback) stat, float y)
    {
        Text label = MainMenuParts.TextOn(MainMenuParts.At(group, stat.Name + "Label", 16f, y, 170f, 26f), 16, TextAnchor.MiddleLeft);
        label.Color = new Color(1f, 1f, 1f, 0.7f);
        MainMenuParts.Localized(label, stat.Key, stat.Fallback, upperCase: true);
        MainMenuParts.TextOn(MainMenuParts.At(group, stat.Name + "ValueText", 16f, y + 26f, 170f, 44f), 30, TextAnchor.MiddleLeft).FontStyle = FontStyle.Bold;
    }

    private static void FooterStat(Transform footer, string groupName, string textName, float x, string key, string fallback)
    {
        RectTransform group = MainMenuParts.At(footer, groupName, x, 0f, 360f, 64f);
        MainMenuParts.Fill(group, GroupColor);
        Text text = MainMenuParts.Label(group.Transform, textName, 20, TextAnchor.MiddleLeft, 16f);
        // Title and value share this one text: the component holds the localization key, and the
        // controller passes it only the formatted value through SetValueText.
        text.SceneObject.AddComponent<LocalizedProfileStat>().Configure(key, string.Empty, fallback);
    }

    /// <summary>The rename dialog: its field and buttons sit directly under the dialog, over a dimmed page.</summary>
    private static void RenameDialog(Transform page)
    {
        RectTransform modal = UiBuilder.Child(page, "ChangeNameModal");
        MainMenuParts.Fill(modal, MainMenuParts.DimColor, raycast: true);
        // Drawn before the title, field and buttons because they are its siblings, not its
        // children; their positions are therefore the dialog's, and 400 is the panel's 360 plus a
        // margin of 40.
        MainMenuParts.Fill(MainMenuParts.At(modal.Transform, "DialogPanel", 360f, 220f, 560f, 260f), SlotColor, raycast: true);
        Text title = MainMenuParts.TextOn(MainMenuParts.At(modal.Transform, "TitleText", 360f, 220f, 560f, 64f), 24);
        title.FontStyle = FontStyle.Bold;
        MainMenuParts.Localized(title, "profile.rename.title", "Change your name");

        RectTransform field = MainMenuParts.At(modal.Transform, "PlayerNameInputField", 400f, 296f, 480f, 56f);
        Image box = MainMenuParts.Fill(field, MainMenuParts.TrackColor, raycast: true);
        InputField input = field.SceneObject.AddComponent<InputField>();
        input.TargetGraphic = box;
        // The field shows its typed text through this label. The character limit and the ban on
        // rich text are set by the controller.
        input.TextComponent = MainMenuParts.Label(field.Transform, "Text", 24, TextAnchor.MiddleLeft, 14f);
        input.CaretColor = Color.White;

        Button save = MainMenuParts.Button(modal.Transform, "SaveButton", 400f, 392f, 230f, 52f, "profile.save", "Save");
        save.SceneObject.GetComponent<Image>()!.Color = MainMenuParts.AccentColor;
        // Relies on MainMenuParts.Button putting an Image on the button and a child named "Label"
        // under it; a change there would make these lookups throw.
        save.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Color = Color.Black;
        MainMenuParts.Button(modal.Transform, "CancelButton", 650f, 392f, 230f, 52f, "menu.cancel", "Cancel");
        modal.SceneObject.SetActive(false);
    }

    /// <summary>A tab's panel with its viewport and the grid that holds the options; the options shown close up,
    /// row by row.</summary>
    private static Transform Grid(Transform content, string panelName, string viewportName, string gridName, Vector2 cell, int columns)
    {
        RectTransform panel = UiBuilder.Child(content, panelName);
        RectTransform viewport = UiBuilder.Child(panel.Transform, viewportName);
        viewport.SceneObject.AddComponent<RectMask2D>();
        // The options are added here by the caller, after the toggle group exists, because
        // GridOption reads the group from this object.
        RectTransform grid = UiBuilder.Child(viewport.Transform, gridName);
        // Tapping the option already chosen keeps it chosen.
        grid.SceneObject.AddComponent<ToggleGroup>().AllowSwitchOff = false;
        GridLayoutGroup layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = cell;
        // Five avatars of 124 with four gaps of 16 take 684, and two cards of 344 with one gap
        // take 704, both within the content's width of 720.
        layout.Spacing = new Vector2(16f, 8f);
        layout.StartCorner = GridLayoutGroup.Corner.UpperLeft;
        // Fills each row from the left before starting the next: with five columns, the option at
        // index 5 opens the second row.
        layout.StartAxis = GridLayoutGroup.Axis.Horizontal;
        layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        layout.ConstraintCount = columns;
        return grid.Transform;
    }

    /// <summary>A grid option: a tile whose gold border shows when it is on.</summary>
    private static Toggle GridOption(Transform grid, string name)
    {
        RectTransform rect = UiBuilder.Child(grid, name);
        // The tile takes the taps for the whole option, since the border, picture and lock shade
        // are not raycast targets.
        Image hit = MainMenuParts.Fill(rect, MainMenuParts.ButtonColor, raycast: true);
        Toggle toggle = rect.SceneObject.AddComponent<Toggle>();
        // Without a transition the tile keeps its colour even when the option is not interactable;
        // the lock shade alone shows that state.
        toggle.TransitionMode = Selectable.Transition.None;
        toggle.TransitionEffect = Toggle.ToggleTransition.None;
        toggle.TargetGraphic = hit;
        // The shared group makes the options exclude one another, so turning one on turns the
        // previous one off.
        toggle.Group = grid.SceneObject.GetComponent<ToggleGroup>();
        // A full gold tile, not a frame: the picture added afterwards covers its middle and leaves
        // only the rim visible.
        toggle.Graphic = MainMenuParts.Fill(UiBuilder.Child(rect.Transform, "SelectedBorder"), MainMenuParts.AccentColor);
        return toggle;
    }

    private static RectTransform Locked(Transform option, float inset)
    {
        RectTransform locked = UiBuilder.Child(option, "LockedState").Stretch(inset, inset, inset, inset);
        MainMenuParts.Fill(locked, LockedColor);
        RectTransform mark = MainMenuParts.At(locked.Transform, "LockIcon", 8f, 8f, 22f, 22f);
        MainMenuParts.Fill(mark, new Color(1f, 1f, 1f, 0.85f));
        // Hidden until a refresh finds the option locked; for avatars, RefreshAvatar looks up
        // "LockedState" and switches it by the player's level.
        locked.SceneObject.SetActive(false);
        return locked;
    }
}
