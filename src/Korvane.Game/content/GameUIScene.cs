/*
 * Assembles the match interface as a tree of named nodes and wires the components that drive it.
 * Build makes the two canvases, calls one private method per screen, then creates an inactive
 * object for the controller and its companions, fills in their references and switches it on last.
 * Within a canvas the order of calls is also the drawing order, so later screens cover earlier
 * ones. Most screens hand nothing back, which makes their node names the link to the code that
 * uses them; the chat is the exception and returns its references. Many insets are worked out from
 * a fixed panel height, so sizes and insets have to change together.
 */
using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using static Korvane.Content.GameUIParts;

namespace Korvane.Content;

/// <summary>
/// The in-match interface scene's own screens, built in code under one root: "HUDCanvas" (the team strip with both
/// scores at the top) and "InteractiveCanvas" (the menu buttons, the held scoreboard, the pause panel with its teams
/// and settings views, team selection, the chat panel, the results' statistics, the confirmation dialogs, the busy
/// overlay and its notice, the touch controls), with the controller, roster, chat, pause, scoreboard and touch
/// components on one object. Every node the in-match screens bind to is here; a panel has a way out on screen.
/// </summary>
public static class GameUIScene
{
    public const string RootName = "GameUI Root";
    public const int HudSortingOrder = 4;
    /// <summary>
    /// Higher than the HUD's order, so menus and dialogs are drawn over the heads-up display.
    /// </summary>
    public const int InteractiveSortingOrder = 20;

    /// <summary>
    /// Anchor points as fractions of the parent, with y running from 0 at the bottom to 1 at the
    /// top.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);

    /// <summary>Builds the screens and the controller's object into the scene being built.</summary>
    public static GameUIController Build()
    {
        // The heads-up feed below shows the framework's local notifications; its own list would show them twice.
        foreach (vx_RoomNotificationsUI list in EngineObject.FindAll<vx_RoomNotificationsUI>(includeInactive: true))
            EngineObject.DestroyImmediate(list.SceneObject);
        // Both canvases go under this one object, which is later given to the controller as its
        // uiRoot.
        var root = new SceneObject(RootName);
        Canvas hud = UiBuilder.Canvas("HUDCanvas", MatchInterface.ReferenceResolution, 0.5f, HudSortingOrder);
        // The false keeps the canvas's local values as they are instead of recalculating them to
        // hold its world position.
        hud.Transform.SetParent(root.Transform, false);
        HeadsUp(hud.Transform);
        MatchAnnouncements(hud.Transform);
        Canvas interactive = UiBuilder.Canvas("InteractiveCanvas", MatchInterface.ReferenceResolution, 0.5f, InteractiveSortingOrder);
        interactive.Transform.SetParent(root.Transform, false);
        Transform ui = interactive.Transform;
        // From here on the order of calls decides what covers what: the row menu comes after the
        // scoreboard and pause lists it opens over, and the dialogs come after the screens that
        // ask for them.
        MenuButtons(ui);
        // Shown by the touch front end only while the local player plays.
        RectTransform touch = Node(ui, "TouchControls");
        // Created empty at this point to fix its place beneath the scoreboard and pause screens;
        // GameUICombat.Build receives it further down.
        RectTransform deathPanel = Node(ui, "DeathPanel");
        Scoreboard(ui);
        Pause(ui);
        TeamSelection(ui);
        (InputField input, RectTransform all, RectTransform team, ScrollRect allScroll, ScrollRect teamScroll) = Chat(ui);
        Results(ui);
        RowMenu(ui);
        Node(ui, GameUIController.ExpandedMapPanel);
        Dialogs(ui);
        Busy(ui);
        // Comes after the screens above so that a fade covers them. It starts fully clear and lets
        // the pointer through; if it blocked raycasts, it would take the clicks meant for those
        // screens even while invisible.
        var fade = Node(ui, "TransitionFade").SceneObject.AddComponent<CanvasGroup>();
        fade.Alpha = 0f;
        fade.BlocksRaycasts = false;
        fade.Interactable = false;

        var holder = new SceneObject("GameUIController");
        // Switched off before any component is added, so code that runs when a component is
        // enabled waits until the references below are in place.
        holder.SetActive(false);
        var controller = holder.AddComponent<GameUIController>();
        controller.uiRoot = root.Transform;
        holder.AddComponent<GameUIRoster>();
        var chat = holder.AddComponent<GameUIChat>();
        // The chat gets its nodes directly from the tuple returned by Chat, so these fields must
        // be set before the holder is activated.
        chat.input = input;
        chat.allContent = all;
        chat.teamContent = team;
        chat.allScroll = allScroll;
        chat.teamScroll = teamScroll;
        // The template hangs under the holder, outside both message lists, so it takes no place
        // among the messages.
        chat.messageTemplate = MessageTemplate(holder.Transform);
        holder.AddComponent<GameUIPause>();
        holder.AddComponent<GameUIScoreboard>();
        // This builder and the ones below receive the holder while it is still inactive, so
        // whatever they attach to it also waits for the activation at the end.
        GameUITouchControls.Build(touch.Transform, holder);
        holder.AddComponent<GameUIExperienceTracker>();
        holder.AddComponent<MatchRewardedAdProvider>();
        holder.AddComponent<GameUIResults>();
        holder.AddComponent<GameUIRoundFinish>();
        GameUIMinimapScene.Build(hud.Transform, ui, holder);
        GameUIHudLayout.Build(hud.Transform, holder);
        GameUISpawnBar.Build(hud.Transform, holder);
        GameUICombat.Build(hud.Transform, deathPanel.Transform, holder);
        // Must stay after the last component and reference; moving it up would start the
        // controller on a half-built interface.
        holder.SetActive(true);
        return controller;
    }

    private static void HeadsUp(Transform hud)
    {
        // PlayerInfo and KillConfirmation are made here as bare nodes with no graphic.
        Node(hud, "PlayerInfo");
        Node(hud, "KillConfirmation");
        // The returned feed is not needed here; it already holds its list and template.
        GameUINotices.Build(hud);
        RectTransform status = At(Node(hud, "MatchInfo").Transform, "MatchStatus", Top, new Vector2(0f, -8f), new Vector2(360f, 40f));
        // Two boxes 60 wide, centred 32 to either side of the middle, cover -62 to -2 and 2 to 62,
        // which leaves a gap of 4 between the scores.
        Box(At(status.Transform, "AlphaScoreBackground", Centre, new Vector2(-32f, 0f), new Vector2(60f, 36f)), Alpha);
        Box(At(status.Transform, "BravoScoreBackground", Centre, new Vector2(32f, 0f), new Vector2(60f, 36f)), Bravo);
        // Box returns an image and not the node, so the background is found again by name. The
        // score therefore lies at "AlphaScoreBackground/AlphaScore".
        Label(UiPath.Find(status.Transform, "AlphaScoreBackground"), "AlphaScore", "0", 22, bold: true);
        Label(UiPath.Find(status.Transform, "BravoScoreBackground"), "BravoScore", "0", 22, bold: true);
        // Alpha's markers are aligned right and Bravo's left, so both rows start next to the
        // scores and grow outwards.
        Strip(status.Transform, "AlphaPlayers", new Vector2(0f, 0.5f), new Vector2(0f, 0f), TextAnchor.MiddleRight);
        Strip(status.Transform, "BravoPlayers", new Vector2(1f, 0.5f), new Vector2(0f, 0f), TextAnchor.MiddleLeft);
    }

    /// <summary>A row of small team markers beside a score: a bordered square per player, crossed out while dead.</summary>
    private static void Strip(Transform parent, string name, Vector2 anchor, Vector2 position, TextAnchor alignment)
    {
        // Five markers need 5 * 16 + 4 * 4 = 96 units and fit in 112; a sixth would need 116.
        RectTransform strip = At(parent, name, anchor, position, new Vector2(112f, 28f));
        var layout = strip.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 4f;
        layout.ChildAlignment = alignment;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        RectTransform marker = Node(strip.Transform, "Marker");
        // The strip's layout group controls child sizes, so the marker's size has to come from
        // this element and not from its rectangle.
        var size = marker.SceneObject.AddComponent<LayoutElement>();
        size.PreferredWidth = 16f;
        size.PreferredHeight = 22f;
        RectTransform border = Node(marker.Transform, "TeamBorder");
        Box(border, Muted);
        // The inset of 2 leaves the border's colour visible as a rim around the avatar.
        Box(Node(border.Transform, "Avatar").Stretch(2f, 2f, 2f, 2f), new Color(0.12f, 0.13f, 0.15f, 1f));
        // Insets of 9 above and below leave a bar 4 high in the 22-unit marker. It is created
        // after the avatar, so it is drawn across it.
        Box(Node(border.Transform, "DeadState").Stretch(2f, 9f, 2f, 9f), new Color(0.9f, 0.2f, 0.2f, 1f));
    }

    private static void MenuButtons(Transform ui)
    {
        // Three buttons of 84 take 252 of the 270 units, with 18 left for the gaps.
        RectTransform buttons = At(ui, "MenuButtons", Top, new Vector2(-300f, -10f), new Vector2(270f, 34f));
        Button(buttons.Transform, "PauseButton", "PAUSE", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(84f, 30f));
        Button(buttons.Transform, "ChatButton", "CHAT", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84f, 30f));
        Button(buttons.Transform, "ScoreboardButton", "SCORE", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(84f, 30f));
    }

    private static void Scoreboard(Transform ui)
    {
        // The insets below assume this height of 540: the header's bottom inset of 480 makes it 60
        // high, and the footer's top inset of 500 makes it 40 high. The team columns run from 70
        // to 490, with 10 units free on either side. A new height needs new values for both 480
        // and 500.
        RectTransform panel = At(ui, "ScoreboardPanel", Centre, Vector2.Zero, new Vector2(940f, 540f));
        // The background does not take the pointer, but the player rows on it do, because they are
        // built clickable.
        Box(panel, Panel);
        RectTransform content = Node(panel.Transform, "ScoreboardContent");
        TeamsHeader(Node(content.Transform, "Header").Span(0f, 1f, 0f, 480f).Transform, "SCOREBOARD");
        TeamTable(content.Transform, "Alpha", 0.02f, 0.49f, 70f, 50f, Alpha, "Players");
        TeamTable(content.Transform, "Bravo", 0.51f, 0.98f, 70f, 50f, Bravo, "Players");
        Footer(Node(content.Transform, "Footer").Span(0f, 1f, 500f, 0f).Transform);
    }

    private static void TeamsHeader(Transform header, string title)
    {
        LabelAt(header, "Title", title, Top, new Vector2(0f, -8f), new Vector2(400f, 26f), 20, bold: true).Color = Accent;
        // The scores stand at a quarter and three quarters of the width, roughly over the middle
        // of the team columns below. The scoreboard and the results share this header, so both
        // have the same score node names.
        LabelAt(header, "AlphaScore", "0", new Vector2(0.25f, 0.3f), Vector2.Zero, new Vector2(120f, 40f), 26, bold: true).Color = Alpha;
        LabelAt(header, "BravoScore", "0", new Vector2(0.75f, 0.3f), Vector2.Zero, new Vector2(120f, 40f), 26, bold: true).Color = Bravo;
    }

    /// <summary>A team's column: its name, the column titles and the list the roster fills.</summary>
    private static RectTransform TeamTable(Transform parent, string side, float from, float to, float top, float bottom, Color color, string listName)
    {
        RectTransform column = Node(parent, side).Span(from, to, top, bottom);
        // The team colour at 8 percent opacity tints the column while the rows stay readable.
        Box(column, new Color(color.R, color.G, color.B, 0.08f));
        // The node keeps the side's name as passed and only the text is upper-cased, independent
        // of the player's language.
        LabelAt(column.Transform, "TeamName", side.ToUpperInvariant(), Top, new Vector2(0f, -4f), new Vector2(200f, 22f), 16, bold: true).Color = color;
        RosterHeader(column.Transform, 28f);
        // Starts at 50, just below the column titles, which occupy 28 to 48. In the scoreboard the
        // column is 420 high and the list 364, so 14 rows fit: 14 * 24 + 13 * 2 = 362.
        RectTransform list = Node(column.Transform, listName).Span(0f, 1f, 50f, 6f);
        Stack(list);
        RosterRow(list.Transform, compact: false, clickable: true);
        return column;
    }

    private static void Footer(Transform footer)
    {
        // The three texts show the roster's dash until real values are written to them.
        LabelAt(footer, "Mode", GameUIRoster.Dash, new Vector2(0.2f, 0.5f), Vector2.Zero, new Vector2(280f, 24f), 14).Color = Muted;
        LabelAt(footer, "MapName", GameUIRoster.Dash, Centre, Vector2.Zero, new Vector2(280f, 24f), 14).Color = Muted;
        LabelAt(footer, "Region", GameUIRoster.Dash, new Vector2(0.8f, 0.5f), Vector2.Zero, new Vector2(280f, 24f), 14).Color = Muted;
    }

    /// <summary>The menu over a clicked player row, hidden until a row of another player is clicked.</summary>
    private static void RowMenu(Transform ui)
    {
        // Anchored to the lower left corner, so a position given to the menu is measured from
        // there.
        RectTransform menu = At(ui, GameUIController.RowMenuName, Vector2.Zero, Vector2.Zero, new Vector2(160f, 40f));
        // With the pivot at the upper left, the menu opens downwards and to the right of the point
        // it is moved to.
        menu.Pivot = new Vector2(0f, 1f);
        // Takes the pointer so that a click on the menu's edge does not fall through to the player
        // row underneath.
        Box(menu, Panel, blocks: true);
        Button(menu.Transform, "KickButton", "KICK", Centre, Vector2.Zero, new Vector2(150f, 32f), new Color(0.55f, 0.14f, 0.12f, 1f));
        menu.SceneObject.SetActive(false);
    }

    private static void Pause(Transform ui)
    {
        RectTransform panel = Node(ui, GameUIController.PausePanel);
        // Covers the view and takes the pointer, so clicks beside the menu do not reach the
        // screens below.
        Box(panel, Dim, blocks: true);
        RectTransform content = At(panel.Transform, "PauseMenuContent", Centre, Vector2.Zero, new Vector2(1040f, 600f));
        Box(content, Panel);
        RectTransform nav = Node(content.Transform, "SideNav").Span(0f, 0.2f, 20f, 20f);
        var group = nav.SceneObject.AddComponent<ToggleGroup>();
        string[] items = ["BackButton", "PlayButton", "ChangeTeamButton", "SettingsButton"];
        string[] labels = ["RESUME", "TEAMS", "CHANGE TEAM", "SETTINGS"];
        // The two arrays are read by the same index and must keep the same length and order. The
        // entries stand at -10, -66, -122 and -178; the step of 56 leaves 10 units between items
        // 46 high.
        for (int i = 0; i < items.Length; i++)
        {
            var position = new Vector2(0f, -10f - i * 56f);
            // Entries 1 and 3, TEAMS and SETTINGS, are toggles in one group because they choose
            // the view that stays open. RESUME and CHANGE TEAM are plain buttons. Inserting an
            // entry shifts these indices.
            Transform item = i is 1 or 3
                ? TabToggle(nav.Transform, items[i], labels[i], Top, position, new Vector2(180f, 46f), group).Transform
                : Button(nav.Transform, items[i], labels[i], Top, position, new Vector2(180f, 46f)).Transform;
            // A marker of its own at the left edge, apart from the accent bar that a toggle shows
            // by itself; it starts hidden on toggles and buttons alike.
            RectTransform selected = At(item, "Selected", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(5f, 46f));
            Box(selected, Accent);
            selected.SceneObject.SetActive(false);
        }
        // Insets of 16 leave 568 of the 600 units. In the teams view the header takes the top 60
        // (568 - 508), the columns run from 64 to 508 and the footer takes the last 44 (568 -
        // 524).
        RectTransform body = Node(content.Transform, "Content").Span(0.21f, 0.99f, 16f, 16f);
        RectTransform teams = Node(body.Transform, "TeamsView");
        RectTransform header = Node(teams.Transform, "Header").Span(0f, 1f, 0f, 508f);
        LabelAt(header.Transform, "Title", "MATCH", Top, new Vector2(0f, -4f), new Vector2(400f, 24f), 18, bold: true).Color = Accent;
        // The width is given twice, once for the rectangle and once for the line's own layout;
        // keep the two equal.
        FrameworkHud.RoomLine(At(header.Transform, "RoomLine", Bottom, Vector2.Zero, new Vector2(800f, 30f)).Transform, 800f, 12);
        RectTransform both = Node(teams.Transform, "Teams").Span(0f, 1f, 64f, 60f);
        foreach ((string side, float from, float to, Color color) in new[] { ("Alpha", 0f, 0.49f, Alpha), ("Bravo", 0.51f, 1f, Bravo) })
        {
            RectTransform column = Node(both.Transform, side).Span(from, to, 0f, 0f);
            Box(column, new Color(color.R, color.G, color.B, 0.08f));
            LabelAt(column.Transform, "TeamName", side.ToUpperInvariant(), Top, new Vector2(0f, -4f), new Vector2(200f, 22f), 16, bold: true).Color = color;
            RosterHeader(column.Transform, 28f);
            RectTransform list = Node(column.Transform, "PlayerList").Span(0f, 1f, 50f, 4f);
            // The rows sit one level deeper than in the scoreboard, at "PlayerList/Content/Row",
            // so a lookup path for one table does not work for the other.
            RectTransform rows = Node(list.Transform, "Content");
            Stack(rows);
            RosterRow(rows.Transform, compact: false, clickable: true);
        }
        RectTransform footer = Node(teams.Transform, "Footer").Span(0f, 1f, 524f, 0f);
        Button(footer.Transform, "LeaveMatchButton", "LEAVE MATCH", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(190f, 40f),
            new Color(0.55f, 0.14f, 0.12f, 1f));
        Button(footer.Transform, "SuicideButton", "SUICIDE", new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(160f, 40f));
        // Settings shares the body with the teams view and starts hidden, so the teams are what
        // the pause menu shows first.
        Settings(body.Transform);
    }

    private static void Settings(Transform body)
    {
        RectTransform panel = Node(body, "SettingsPanel");
        // Measured against a body of 568: the tab bar takes the top 48, the pages run from 56 to
        // 504 and the footer takes the last 48.
        RectTransform tabsBar = Node(panel.Transform, "SettingsTabsBar").Span(0f, 1f, 0f, 520f);
        var tabs = tabsBar.SceneObject.AddComponent<ToggleGroup>();
        string[] names = ["General", "Audio", "Graphics", "Controls"];
        // The tab and its page share a stem, as in "AudioTab" and "AudioSettingsPanel". Tabs are
        // 160 wide and 170 apart, which leaves a gap of 10.
        for (int i = 0; i < names.Length; i++)
            TabToggle(tabsBar.Transform, names[i] + "Tab", names[i].ToUpperInvariant(), new Vector2(0f, 0.5f), new Vector2(i * 170f, 0f), new Vector2(160f, 40f), tabs);
        RectTransform pages = Node(panel.Transform, "SettingsTabContent").Span(0f, 1f, 56f, 64f);
        // Returns the innermost node, so a row ends up at a path such as
        // "AudioSettingsPanel/Viewport/Content/MasterVolumeRow".
        Transform Page(string tab)
        {
            RectTransform page = Node(pages.Transform, tab + "SettingsPanel");
            return Node(Node(page.Transform, "Viewport").Transform, "Content").Transform;
        }
        Transform general = Page("General");
        LabelAt(general, "About", "KORVANE", Top, new Vector2(0f, -20f), new Vector2(600f, 30f), 22, bold: true).Color = Accent;
        RectTransform socials = Node(Node(general, "SocialsRow").Transform, "SocialButtons");
        // Six buttons from x = -250 to 250 in steps of 100, centred as a group. Numbering starts
        // at 1, and the number is formatted independent of culture because it is part of the node
        // name.
        for (int n = 1; n <= 6; n++)
        {
            Button button = Button(socials.Transform, "SocialButton" + n.ToString(System.Globalization.CultureInfo.InvariantCulture), "LINK",
                Top, new Vector2(-250f + (n - 1) * 100f, -80f), new Vector2(90f, 34f));
            // Hidden at first, since the button has just a general caption and no target yet.
            button.SceneObject.SetActive(false);
        }
        Transform audio = Page("Audio");
        CheckRow(audio, "AudioEnabledRow", "SOUND", 0);
        SliderRow(audio, "MasterVolumeRow", "MASTER VOLUME", 1);
        SliderRow(audio, "MusicVolumeRow", "MUSIC VOLUME", 2);
        SliderRow(audio, "SoundFXVolumeRow", "EFFECTS VOLUME", 3);
        Transform graphics = Page("Graphics");
        CheckRow(graphics, "ShowFPSRow", "SHOW FRAME RATE", 0);
        // This row and the quality row take Row directly, because their controls are neither a
        // check box nor a slider.
        Transform rate = Row(graphics, "TargetFPSRow", "FRAME RATE", 1);
        // The two 44-unit buttons leave 132 of the 220 units for the value between them.
        RectTransform stepper = At(rate, "Stepper", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(220f, 34f));
        Button(stepper.Transform, "PreviousButton", "<", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(44f, 34f));
        // A starting text; nothing here connects it to the stored setting.
        Label(stepper.Transform, "Value", "60", 18, bold: true);
        Button(stepper.Transform, "NextButton", ">", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(44f, 34f));
        Transform quality = Row(graphics, "QualityRow", "QUALITY", 2);
        RectTransform options = At(quality, "Options", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(330f, 34f));
        // A group separate from the tabs, so choosing a quality does not switch off the open
        // settings tab.
        var qualityGroup = options.SceneObject.AddComponent<ToggleGroup>();
        TabToggle(options.Transform, "LowOption", "LOW", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(104f, 34f), qualityGroup);
        TabToggle(options.Transform, "MediumOption", "MEDIUM", Centre, Vector2.Zero, new Vector2(104f, 34f), qualityGroup);
        TabToggle(options.Transform, "HighOption", "HIGH", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(104f, 34f), qualityGroup);
        Transform controls = Page("Controls");
        CheckRow(controls, "AimAssistRow", "AIM ASSIST", 0);
        SliderRow(controls, "LookSensitivityRow", "LOOK SENSITIVITY", 1);
        SliderRow(controls, "AimSensitivityRow", "AIM SENSITIVITY", 2);
        RectTransform footer = Node(panel.Transform, "SettingsFooter").Span(0f, 1f, 520f, 0f);
        Button(footer.Transform, "ResetToDefaultsButton", "DEFAULTS", new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(170f, 40f));
        Button(footer.Transform, "ApplyButton", "APPLY", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(170f, 40f), Accent);
        // Hidden after the whole panel is built; the nodes inside keep their own active state and
        // appear with it.
        panel.SceneObject.SetActive(false);
    }

    private static Transform Row(Transform page, string name, string title, int index)
    {
        // The index sets the height: row 0 is at -10 and row 3 at -190. Rows are 50 high and 60
        // apart, so two rows with the same index on one page would cover each other.
        RectTransform row = At(page, name, Top, new Vector2(0f, -10f - index * 60f), new Vector2(760f, 50f));
        Box(row, new Color(1f, 1f, 1f, 0.04f));
        LabelAt(row.Transform, "Title", title, new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(300f, 30f), 16, TextAnchor.MiddleLeft, bold: true);
        return row.Transform;
    }

    /// <summary>
    /// The check box has the same name, "Toggle", in each of these rows; the row's name is what
    /// tells the settings apart.
    /// </summary>
    private static void CheckRow(Transform page, string name, string title, int index) =>
        Check(Row(page, name, title, index), "Toggle", new Vector2(1f, 0.5f), new Vector2(-16f, 0f));

    private static void SliderRow(Transform page, string name, string title, int index)
    {
        Transform row = Row(page, name, title, index);
        // Set 100 units in from the right edge to leave room for the value box, which is 76 wide
        // and 10 from that edge.
        Slider(row, "Slider", new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(300f, 14f));
        RectTransform value = At(row, "ValueBackground", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(76f, 30f));
        Box(value, Control);
        Label(value.Transform, "Value", "1.00", 16, bold: true);
    }

    private static void TeamSelection(Transform ui)
    {
        // The name comes from the controller's constant, so the builder and the controller cannot
        // disagree about it.
        RectTransform panel = Node(ui, GameUIController.TeamSelection);
        Box(panel, Dim, blocks: true);
        LabelAt(panel.Transform, "Title", "CHOOSE YOUR TEAM", Top, new Vector2(0f, -56f), new Vector2(600f, 40f), 30, bold: true).Color = Accent;
        FrameworkHud.RoomLine(At(panel.Transform, "RoomLine", Top, new Vector2(0f, -100f), new Vector2(940f, 30f)).Transform, 940f, 13);
        foreach ((string side, float x, Color color) in new[] { ("Alpha", -250f, Alpha), ("Bravo", 250f, Bravo) })
        {
            // The whole card is the button. Its face is the team colour at a quarter strength, so
            // Bravo's 1, 0.4, 0 becomes 0.25, 0.1, 0 and the bright team name stands out on it.
            Button card = Button(panel.Transform, side, string.Empty, Centre, new Vector2(x, -10f), new Vector2(440f, 460f),
                new Color(color.R * 0.25f, color.G * 0.25f, color.B * 0.25f, 0.95f));
            Transform c = card.Transform;
            // Button already made a caption, so it is found by name and turned into the card's
            // heading instead of adding a second text. The lookup depends on the name "Label" used
            // there.
            Text name = UiPath.Find<Text>(c, "Label");
            name.Value = side.ToUpperInvariant();
            name.FontSize = 34;
            name.Color = color;
            // Moves the caption from the middle of the card to a strip at the top: 460 - 14 - 400
            // = 46 units, enough for the larger font.
            name.RectTransform.Span(0f, 1f, 14f, 400f);
            // The list is 460 - 80 - 70 = 310 units high, which is exactly twelve rows: 12 * 24 +
            // 11 * 2 = 310.
            RectTransform list = Node(c, "PlayerList").Span(0.05f, 0.95f, 80f, 70f);
            Stack(list);
            RosterRow(list.Transform, compact: true);
            LabelAt(c, "Join", "JOIN " + side.ToUpperInvariant(), Bottom, new Vector2(0f, 20f), new Vector2(300f, 34f), 18, bold: true);
            // Created after the card's other content so that it is drawn over the list and the
            // join line. It is a visual cover: neither of its boxes takes the pointer.
            RectTransform full = Node(c, "TeamFullState");
            Box(full, new Color(0f, 0f, 0f, 0.55f));
            RectTransform notice = At(full.Transform, "TeamFullNotice", Centre, Vector2.Zero, new Vector2(300f, 80f));
            Box(notice, new Color(0.55f, 0.14f, 0.12f, 1f));
            Label(notice.Transform, "Text", "TEAM FULL", 22, bold: true);
            full.SceneObject.SetActive(false);
        }
        Button(panel.Transform, "LeaveButton", "LEAVE MATCH", Bottom, new Vector2(0f, 24f), new Vector2(190f, 40f), new Color(0.55f, 0.14f, 0.12f, 1f));
    }

    private static (InputField, RectTransform, RectTransform, ScrollRect, ScrollRect) Chat(Transform ui)
    {
        RectTransform panel = Node(ui, GameUIController.ChatPanel);
        // The insets inside count on this height of 440. The header takes 44, the body below it
        // 392 and the messages area 382 of that. The message lists end at 332 and the composer
        // starts at 346, which leaves 14 units between them.
        RectTransform window = At(panel.Transform, "ChatWindow", new Vector2(0f, 0.5f), new Vector2(20f, -20f), new Vector2(640f, 440f));
        Box(window, Panel, blocks: true);
        RectTransform header = Node(window.Transform, "Header").Span(0f, 1f, 0f, 396f);
        var tabs = header.SceneObject.AddComponent<ToggleGroup>();
        TabToggle(header.Transform, "AllTab", "ALL", new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(120f, 34f), tabs);
        TabToggle(header.Transform, "TeammatesTab", "TEAM", new Vector2(0f, 0.5f), new Vector2(140f, 0f), new Vector2(120f, 34f), tabs);
        Button(header.Transform, "CloseButton", "X", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(40f, 34f));
        RectTransform body = Node(window.Transform, "Body").Span(0f, 1f, 48f, 0f);
        RectTransform messages = Node(body.Transform, "Messages").Span(0.02f, 0.66f, 0f, 10f);
        // Both message lists occupy the same rectangle, one per tab. The out value is the content
        // node that receives the messages, while the scroll component is returned for moving the
        // view.
        ScrollRect allScroll = Scroll(Node(messages.Transform, "AllMessages").Span(0f, 1f, 0f, 50f), out RectTransform all);
        ScrollRect teamScroll = Scroll(Node(messages.Transform, "TeammateMessages").Span(0f, 1f, 0f, 50f), out RectTransform team);
        RectTransform composer = Node(messages.Transform, "Composer").Span(0f, 1f, 346f, 0f);
        RectTransform field = Node(composer.Transform, "Input").Span(0f, 0.78f, 4f, 4f);
        Box(field, Control, blocks: true);
        var input = field.SceneObject.AddComponent<InputField>();
        // The typed text and the hint get the same insets, so the hint stands exactly where typing
        // begins.
        Text typed = Label(field.Transform, "Text", string.Empty, 15, TextAnchor.MiddleLeft);
        typed.RectTransform.Stretch(8f, 0f, 8f, 0f);
        Text hint = Label(field.Transform, "Placeholder", "Write a message...", 15, TextAnchor.MiddleLeft);
        hint.RectTransform.Stretch(8f, 0f, 8f, 0f);
        hint.Color = Muted;
        // The input field draws through these two texts, so they have to exist and be assigned
        // before it is used.
        input.TextComponent = typed;
        input.Placeholder = hint;
        Button send = Button(composer.Transform, "SendButton", "SEND", new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(88f, 34f), Accent);
        _ = send;
        RectTransform players = Node(body.Transform, "Players").Span(0.68f, 0.98f, 0f, 10f);
        // The player lists are scrollable too, but their scroll components are not returned. The
        // rows are compact because the column is narrow, and the template row goes into the
        // content node so that copies beside it are laid out.
        foreach (string list in (ReadOnlySpan<string>)["AllPlayers", "TeammatePlayers"])
        {
            Scroll(Node(players.Transform, list), out RectTransform rows, 1f);
            RosterRow(rows.Transform, compact: true);
        }
        // The order must match the deconstruction in Build. The two contents and the two scrolls
        // have equal types, so swapping a pair still compiles but sends team messages to the wrong
        // list.
        return (input, all, team, allScroll, teamScroll);
    }

    /// <summary>The message row the chat copies: one text line, markup shown as written.</summary>
    private static SceneObject MessageTemplate(Transform holder)
    {
        RectTransform row = Node(holder, "MessageTemplate");
        // The message lists control child height, so this value is what keeps a message row 20
        // units high.
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20f;
        Text line = Label(row.Transform, "Line", string.Empty, 14, TextAnchor.MiddleLeft);
        // A long message breaks at the list's width instead of running out past its right edge.
        line.HorizontalOverflow = HorizontalWrapMode.Wrap;
        row.SceneObject.SetActive(false);
        return row.SceneObject;
    }

    private static void Results(Transform ui)
    {
        RectTransform panel = Node(ui, GameUIController.ResultsPanel);
        Box(panel, Dim, blocks: true);
        // At a height of 600 the header takes the top 50 and both content nodes get the other 550.
        // Within the statistics, the header takes 60 (550 - 490), the columns run from 70 to 500
        // and the footer starts at 510.
        RectTransform window = At(panel.Transform, "ResultsWindow", Centre, Vector2.Zero, new Vector2(940f, 600f));
        Box(window, Panel);
        RectTransform header = Node(window.Transform, "Header").Span(0f, 1f, 0f, 550f);
        LabelAt(header.Transform, "Title", "MATCH RESULTS", new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(260f, 30f), 22, TextAnchor.MiddleLeft, true).Color = Accent;
        var tabs = header.SceneObject.AddComponent<ToggleGroup>();
        ResultsTab(header.Transform, "StatisticsTab", "STATISTICS", -90f, tabs);
        ResultsTab(header.Transform, "ResultsTab", "REWARDS", 90f, tabs);
        Button(header.Transform, "ExitButton", "EXIT", new Vector2(1f, 0.5f), new Vector2(-10f, 0f), new Vector2(120f, 36f));
        RectTransform stats = Node(window.Transform, "StatisticsContent").Span(0f, 1f, 50f, 0f);
        RectTransform statsHeader = Node(stats.Transform, "Header").Span(0f, 1f, 0f, 490f);
        TeamsHeader(statsHeader.Transform, "STATISTICS");
        // The two winner marks are offset in opposite directions, so both stand on the inner side
        // of their team's score.
        LabelAt(statsHeader.Transform, "WinnerAlpha", "WINNER", new Vector2(0.25f, 0.3f), new Vector2(110f, 0f), new Vector2(90f, 24f), 14, bold: true).Color = Accent;
        LabelAt(statsHeader.Transform, "WinnerBravo", "WINNER", new Vector2(0.75f, 0.3f), new Vector2(-110f, 0f), new Vector2(90f, 24f), 14, bold: true).Color = Accent;
        TeamTable(stats.Transform, "Alpha", 0.02f, 0.49f, 70f, 50f, Alpha, "Players");
        TeamTable(stats.Transform, "Bravo", 0.51f, 0.98f, 70f, 50f, Bravo, "Players");
        Footer(Node(stats.Transform, "Footer").Span(0f, 1f, 510f, 0f).Transform);
        RectTransform results = Node(window.Transform, "ResultsContent").Span(0f, 1f, 50f, 0f);
        PersonalSummary(Node(results.Transform, "PersonalSummary").Span(0.03f, 0.52f, 20f, 30f).Transform);
        RewardsColumn(Node(results.Transform, "Rewards").Span(0.56f, 0.97f, 20f, 30f).Transform);
        // The statistics are the first view; the rewards stay hidden until their tab is chosen.
        // Both fill the same rectangle, so they should not be visible together.
        results.SceneObject.SetActive(false);
    }

    /// <summary>A header tab whose "SelectedHighlight" shows while it is the chosen one.</summary>
    private static void ResultsTab(Transform header, string name, string label, float x, ToggleGroup group)
    {
        Toggle tab = TabToggle(header, name, label, Centre, new Vector2(x, 0f), new Vector2(170f, 36f), group);
        // The inset of 32 leaves a strip 4 high at the top of the 36-unit tab. The toggle does not
        // control it, unlike the bar at the bottom that TabToggle sets as its Graphic, so other
        // code has to switch it.
        RectTransform highlight = Node(tab.Transform, "SelectedHighlight").Span(0f, 1f, 0f, 32f);
        Box(highlight, Accent);
    }

    private static void PersonalSummary(Transform summary)
    {
        // The caller has to pass a node that carries a RectTransform, as the nodes made by Node
        // do; the null check is waived on that ground.
        Box(summary.SceneObject.GetComponent<RectTransform>()!, new Color(1f, 1f, 1f, 0.04f));
        Box(At(summary, "Avatar", new Vector2(0f, 1f), new Vector2(16f, -14f), new Vector2(64f, 64f)), Control);
        LabelAt(summary, "PlayerName", string.Empty, new Vector2(0f, 1f), new Vector2(96f, -28f), new Vector2(330f, 36f), 24, TextAnchor.MiddleLeft, true);
        (string Name, string Title)[] rows =
        [
            ("Kills", "KILLS"), ("Assists", "ASSISTS"), ("Deaths", "DEATHS"), ("KDR", "K/D RATIO"), ("Headshots", "HEAD SHOTS"),
            ("TimePlayed", "TIME PLAYED"),
        ];
        // Rows at size 18 are 30 high and 34 apart, from -96 down to -266. The last one ends at
        // -296, above the first amount at -316.
        for (int i = 0; i < rows.Length; i++)
            ValueRow(summary, rows[i].Name, rows[i].Title, -96f - i * 34f, 18);
        (string Title, float Y)[] amounts = [("SCORE", -316f), ("MATCH BONUS", -350f), ("TIME BONUS", -384f)];
        // The amounts are named by position, "Amount0" to "Amount2", and not by meaning.
        // Reordering the array changes which title a given value appears under.
        for (int i = 0; i < amounts.Length; i++)
        {
            LabelAt(summary, "AmountTitle" + i, amounts[i].Title, new Vector2(0f, 1f), new Vector2(20f, amounts[i].Y), new Vector2(220f, 30f), 16, TextAnchor.MiddleLeft).Color = Muted;
            LabelAt(summary, "Amount" + i, "0", new Vector2(1f, 1f), new Vector2(-20f, amounts[i].Y), new Vector2(160f, 30f), 18, TextAnchor.MiddleRight, true).Color = Accent;
        }
    }

    private static void RewardsColumn(Transform rewards)
    {
        Box(rewards.SceneObject.GetComponent<RectTransform>()!, new Color(1f, 1f, 1f, 0.04f));
        LabelAt(rewards, "Heading", "REWARDS", Top, new Vector2(0f, -14f), new Vector2(300f, 30f), 20, bold: true).Color = Accent;
        ValueRow(rewards, "TotalScore", "TOTAL SCORE", -80f, 26);
        // Returned so that it can be changed further: the value gets its own colour, and the
        // preview line hangs below the row's bottom edge.
        RectTransform credits = ValueRow(rewards, "Credits", "CREDITS", -150f, 30);
        UiPath.Find<Text>(credits.Transform, "Value").Color = new Color(1f, 0.82f, 0.25f, 1f);
        // Empty at first, so nothing shows under the credits until a preview is written.
        LabelAt(credits.Transform, "DoublePreview", string.Empty, new Vector2(1f, 0f), new Vector2(-16f, -26f), new Vector2(300f, 24f), 16, TextAnchor.MiddleRight).Color = Muted;
        Button(rewards, "DoubleCreditsAdButton", "DOUBLE CREDITS: WATCH AD", Bottom, new Vector2(0f, 40f), new Vector2(330f, 48f), Accent);
    }

    /// <summary>A row with its title on the left and the "Value" the results write on the right.</summary>
    private static RectTransform ValueRow(Transform parent, string name, string title, float y, int size)
    {
        RectTransform row = Node(parent, name);
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = new Vector2(0.5f, 1f);
        // The height is the font size plus 12, measured down from y: y = -96 and size 18 give
        // offsets of -126 and -96.
        row.OffsetMin = new Vector2(0f, y - size - 12f);
        row.OffsetMax = new Vector2(0f, y);
        // The title keeps its font size of 16 whatever the size of the value; only its box grows
        // along.
        LabelAt(row.Transform, "Title", title, new Vector2(0f, 0.5f), new Vector2(20f, 0f), new Vector2(220f, size + 8f), 16, TextAnchor.MiddleLeft).Color = Muted;
        LabelAt(row.Transform, "Value", "0", new Vector2(1f, 0.5f), new Vector2(-20f, 0f), new Vector2(200f, size + 8f), size, TextAnchor.MiddleRight, true);
        return row;
    }

    /// <summary>The victory or defeat line over the view at the round's end, hidden until then.</summary>
    private static void MatchAnnouncements(Transform hud)
    {
        // Part of the HUD canvas, so the menus and the results are drawn over it; 120 units above
        // the centre keeps it clear of the middle of the view.
        RectTransform node = At(hud, "MatchAnnouncements", Centre, new Vector2(0f, 120f), new Vector2(800f, 110f));
        Text title = LabelAt(node.Transform, "Title", string.Empty, Centre, Vector2.Zero, new Vector2(800f, 100f), 64, bold: true);
        title.Color = Accent;
        node.SceneObject.SetActive(false);
    }

    private static void Dialogs(Transform ui)
    {
        // One dimmed layer serves both dialogs. It takes the pointer, so the screens behind cannot
        // be clicked while it is shown.
        RectTransform modal = Node(ui, "ConfirmationModal");
        Box(modal, Dim, blocks: true);
        // Dialogs use the same button names, so a button has to be looked up below its own
        // dialog's node.
        Dialog(modal.Transform, "LeaveMatchModal", "LEAVE THE MATCH?", [("PrimaryButton", "LEAVE"), ("SecondaryButton", "STAY")]);
        Dialog(modal.Transform, "ApplySettingsModal", "APPLY THE CHANGED SETTINGS?",
            [("PrimaryButton", "APPLY"), ("TertiaryButton", "DISCARD"), ("SecondaryButton", "CANCEL")]);
    }

    private static void Dialog(Transform modal, string name, string question, (string Name, string Label)[] actions)
    {
        RectTransform holder = Node(modal, name);
        RectTransform dialog = At(holder.Transform, "DialogPanel", Centre, Vector2.Zero, new Vector2(560f, 200f));
        Box(dialog, Panel, blocks: true);
        LabelAt(dialog.Transform, "Title", question, Top, new Vector2(0f, -30f), new Vector2(520f, 40f), 22, bold: true);
        RectTransform row = At(dialog.Transform, "ActionsContainer", Bottom, new Vector2(0f, 24f), new Vector2(520f, 44f));
        // Centres the row of buttons. Two need 2 * 150 + 16 = 316 units and stand at -83 and 83;
        // three need 482 and stand at -166, 0 and 166. Four would need 648, more than the 520 of
        // the container.
        float width = 150f, gap = 16f, start = -(actions.Length * width + (actions.Length - 1) * gap) / 2f + width / 2f;
        // The array's order is the order from left to right, and the first action is the
        // highlighted one; null gives the others the standard button colour.
        for (int i = 0; i < actions.Length; i++)
            Button(row.Transform, actions[i].Name, actions[i].Label, Centre, new Vector2(start + i * (width + gap), 0f), new Vector2(width, 42f),
                i == 0 ? Accent : null);
        // The outer node is hidden and not the panel inside it, so showing a dialog means
        // activating the node that bears its name.
        holder.SceneObject.SetActive(false);
    }

    private static void Busy(Transform ui)
    {
        RectTransform busy = Node(ui, "Processing");
        // Takes the pointer across the overlay, so nothing below it can be pressed while an
        // operation runs.
        Box(busy, Dim, blocks: true);
        RectTransform dialog = At(busy.Transform, "DialogPanel", Centre, Vector2.Zero, new Vector2(320f, 140f));
        Box(dialog, Panel);
        Box(At(dialog.Transform, "LoadingIcon", Top, new Vector2(0f, -24f), new Vector2(40f, 40f)), Accent);
        LabelAt(dialog.Transform, "Message", "PLEASE WAIT...", Bottom, new Vector2(0f, 20f), new Vector2(300f, 30f), 18, bold: true);
        // Created after the busy overlay, so a notice is drawn above it. It has no dimmed layer:
        // the box alone takes the pointer and the rest of the screen stays usable.
        RectTransform notice = Node(ui, "Notice");
        RectTransform box = At(notice.Transform, "DialogPanel", Centre, new Vector2(0f, -200f), new Vector2(620f, 120f));
        Box(box, Panel, blocks: true);
        Text message = LabelAt(box.Transform, "Message", string.Empty, Top, new Vector2(0f, -14f), new Vector2(580f, 50f), 18, bold: true);
        // Longer messages break within the 580 units instead of running out of the box.
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Button(box.Transform, "OkButton", "OK", Bottom, new Vector2(0f, 12f), new Vector2(120f, 38f), Accent);
    }
}
