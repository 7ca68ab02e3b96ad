/*
 * Builds the menu scene in code and ties its parts together by object name. Register hands Build
 * to the engine's scene list; Build then makes the camera and the canvas and runs one method for
 * each layer, from the back of the screen to the front. The layer methods return nothing: what
 * they make is found again by path, so the name of an object and its place in the tree are a
 * contract with the code that looks it up. The preview stage and the controller come last, because
 * they are wired to objects the layers have made.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;
using VEKT.Internal;

namespace Korvane.Menu;

/// <summary>
/// The scene "MainMenu": the menu canvas with its side navigation (play, settings, quit), the play page (soldier,
/// quick match, offline play, the soldier's preview), the settings page with its four tabs, the loadout page over a
/// blurred background, the dialogs, the busy panels and the start-up loading panel; the preview stage off screen; and
/// the controller that owns them all.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Goes through a private constant to the adapter's own, so the name is spelled in one place.
    /// The source has to stay a compile-time constant for this to build.
    /// </summary>
    public const string SceneName = VEKTMenuSceneName;

    /// <summary>The layer of the preview stage, which only the preview camera draws.</summary>
    public const int PreviewLayer = 30;

    /// <summary>
    /// The fixed positions and sizes below are in these units: the side navigation is 260 wide and
    /// 720 tall, which leaves 1020 by 720 for the content beside it, and the loadout header spans
    /// the full 1280. Changing this means revisiting those numbers.
    /// </summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    /// <summary>
    /// Serves both as the main camera's clear colour and as the fill of the loading layer, so the
    /// picture keeps one colour when that layer goes away.
    /// </summary>
    public static readonly Color Backdrop = new(0.1f, 0.12f, 0.16f);

    /// <summary>Where the preview soldier stands, away from anything the menu's own camera looks at.</summary>
    public static readonly Vector3 StagePosition = new(0f, -100f, 0f);

    private const string VEKTMenuSceneName = Services.VEKTMenuAdapter.MainMenuScene;

    /// <summary>
    /// Can be called again: a name already in the build list is left as it is. Nothing is built
    /// here, only the method is handed over. A null engine throws.
    /// </summary>
    public static void Register(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!engine.Scenes.IsInBuildList(SceneName))
            engine.Scenes.Register(SceneName, Build);
    }

    /// <summary>
    /// Siblings later in the tree draw over earlier ones, so the order of the layer calls is the
    /// stacking order: pages, credit pages, dialogs, language list, busy panels, loading. Moving a
    /// call moves its layer in front of or behind the others.
    /// </summary>
    internal static void Build(Scene scene)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;
        // Sets each bit but number 30, so this camera draws every layer except the preview's. The
        // preview camera's mask is the exact complement, so no object is drawn by both.
        camera.CullingMask = ~(1 << PreviewLayer);
        RenderSettings lighting = RenderSettings.Current;
        lighting.AmbientSkyColor = new Color(0.55f, 0.58f, 0.64f);
        lighting.AmbientGroundColor = new Color(0.3f, 0.29f, 0.28f);
        lighting.Fog = false;
        UiBuilder.EventSystem();
        Canvas canvas = UiBuilder.Canvas("MainMenuCanvas", ReferenceResolution);
        Transform root = canvas.Transform;

        MainMenu(root);
        Loadout(root);
        RectTransform credits = UiBuilder.Child(root, "CreditFlowLayer");
        MainMenuCreditPages.CreditsPage(credits.Transform);
        MainMenuCreditPages.GoldPage(credits.Transform);
        Confirmations(root);
        Modals(root);
        Status(root);
        Loading(root);

        CharacterPreviewStage stage = Stage();
        // Added only after the layers exist, since the lookups that follow throw or fail on a tree
        // that is not complete.
        var controller = canvas.SceneObject.AddComponent<MainMenuController>();
        stage.Menu = controller;
        // These paths start at the canvas root and must match the names given in the layer
        // methods. The loadout page is already inactive at this point and is still reached through
        // its path.
        stage.MenuSurface = UiPath.Find<CharacterPreviewSurface>(root, "MainMenu/Content/PlayPanel/CharacterPreview");
        stage.LoadoutSurface = UiPath.Find<CharacterPreviewSurface>(root, MainMenuController.LoadoutPage + "/CharacterPreview");
        stage.ProfileSurface = UiPath.Find<CharacterPreviewSurface>(root, MainMenuController.ProfilePage + "/CharacterPreview");
        // The link goes both ways: the stage knows its three surfaces and each surface knows the
        // stage. Both directions are set before the controller is configured with the stage.
        stage.MenuSurface.Stage = stage;
        stage.LoadoutSurface.Stage = stage;
        stage.ProfileSurface.Stage = stage;
        // Comes after the wiring, so the controller receives a full tree and a stage that already
        // has its menu and surfaces.
        controller.Configure(root, stage);
        // The menu is worked with the pointer, so the cursor is released whatever state it was in
        // before the scene was built.
        vx_UtilityHelper.LockCursor(false);
    }

    /// <summary>
    /// Gathers soldier, camera and light under one object. They are parented without keeping their
    /// world position, so each starts at the stage's own origin and moves with it; that is why it
    /// does not matter that the soldier is attached before the stage is moved to StagePosition and
    /// the others after.
    /// </summary>
    private static CharacterPreviewStage Stage()
    {
        var stageObject = new SceneObject("CharacterPreviewStage") { Layer = PreviewLayer };
        var stage = stageObject.AddComponent<CharacterPreviewStage>();
        var soldier = new SceneObject("PreviewSoldier") { Layer = PreviewLayer };
        soldier.Transform.SetParent(stageObject.Transform, false);
        stageObject.Transform.Position = StagePosition;
        var cameraObject = new SceneObject("PreviewCamera") { Layer = PreviewLayer };
        cameraObject.Transform.SetParent(stageObject.Transform, false);
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.16f, 0.18f, 0.23f, 1f);
        // Only bit 30 is set. Each object made here is therefore put on PreviewLayer by hand;
        // something on another layer would be missing from the preview and show up for the main
        // camera instead.
        camera.CullingMask = 1 << PreviewLayer;
        camera.FieldOfView = 30f;
        camera.Depth = -10f;
        camera.Fog = false;
        var light = new SceneObject("PreviewLight") { Layer = PreviewLayer }.AddComponent<Light>();
        light.Intensity = 1.15f;
        light.Transform.SetParent(stageObject.Transform, false);
        // The menu's soldier presents the class's weapon in its armed idle.
        var assembler = soldier.AddComponent<CharacterAssembler>();
        assembler.Presents = true;
        stage.Configure(assembler, camera, light);
        return stage;
    }

    /// <summary>
    /// Splits the page in two: a fixed navigation strip and a content area whose left inset equals
    /// the strip's 260. The two numbers have to change together, or the areas overlap or leave a
    /// gap.
    /// </summary>
    private static void MainMenu(Transform root)
    {
        RectTransform main = UiBuilder.Child(root, "MainMenu");
        main.SceneObject.AddComponent<CanvasGroup>();

        RectTransform nav = MainMenuParts.At(main.Transform, "SideNav", 0f, 0f, 260f, 720f);
        MainMenuParts.Fill(nav, MainMenuParts.PanelColor, raycast: true);
        Text title = MainMenuParts.TextOn(MainMenuParts.At(nav.Transform, "Title", 24f, 36f, 212f, 56f), 34);
        title.Value = "KORVANE";
        title.FontStyle = FontStyle.Bold;
        title.Color = MainMenuParts.AccentColor;
        NavItem(nav.Transform, "PlayNavItem", 140f, "menu.play", "Play");
        NavItem(nav.Transform, "SettingsNavItem", 206f, "menu.settings", "Settings");
        MainMenuParts.Button(nav.Transform, "QuitButton", 20f, 640f, 220f, 48f, "menu.quit", "Quit");
        nav.SceneObject.AddComponent<ExclusiveNavSelectionStyle>();

        RectTransform content = UiBuilder.Child(main.Transform, "Content").Stretch(260f, 0f, 0f, 0f);
        PlayPanel(content.Transform);
        MainMenuSettingsPanel.Build(content.Transform);

        // Anchored to the bottom right corner, 16 inwards and 8 up, so it stays in that corner at
        // other aspect ratios.
        RectTransform version = UiBuilder.Child(main.Transform, "VersionText").Place(new Vector2(1f, 0f), new Vector2(-16f, 8f), new Vector2(320f, 28f));
        MainMenuParts.TextOn(version, 14, TextAnchor.LowerRight).Color = new Color(1f, 1f, 1f, 0.5f);
        version.SceneObject.AddComponent<LocalizedVersionText>();
    }

    /// <summary>
    /// One navigation entry, a toggle that takes its hits on the background image. Entries are 56
    /// tall and the callers place them 66 apart (140, 206), which leaves a gap of 10. The icon ends
    /// at x 30 and the label begins at 44.
    /// </summary>
    private static void NavItem(Transform nav, string name, float y, string key, string fallback)
    {
        RectTransform rect = MainMenuParts.At(nav, name, 20f, y, 220f, 56f);
        Image background = MainMenuParts.Fill(rect, ButtonColorDim, raycast: true);
        Toggle toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        RectTransform icon = MainMenuParts.At(rect.Transform, "Icon", 14f, 20f, 16f, 16f);
        MainMenuParts.Fill(icon, Color.White);
        // Room for the longest name of the item in any language, on one line.
        Text label = MainMenuParts.TextOn(UiBuilder.Child(rect.Transform, "Label").Stretch(44f, 0f, 6f, 0f), 19, TextAnchor.MiddleLeft);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        MainMenuParts.Localized(label, key, fallback, upperCase: true);
        // The mark sits under a parent of its own, so switching that one object shows or hides it.
        // It starts off, and an entry looks unselected until the object is activated.
        RectTransform selected = UiBuilder.Child(rect.Transform, "Selected");
        RectTransform indicator = MainMenuParts.At(selected.Transform, "SelectionIndicator", 0f, 0f, 6f, 56f);
        MainMenuParts.Fill(indicator, Color.White);
        selected.SceneObject.SetActive(false);
    }

    private static readonly Color ButtonColorDim = new(0f, 0f, 0f, 0.5f);

    /// <summary>
    /// The left column runs from x 48 to 448. The two currency buttons fill the same width as the
    /// play button: 195, a gap of 10, then 195 again makes 400, which is why the second one starts
    /// at 253.
    /// </summary>
    private static void PlayPanel(Transform content)
    {
        RectTransform panel = UiBuilder.Child(content, "PlayPanel");
        Text heading = MainMenuParts.TextOn(MainMenuParts.At(panel.Transform, "Heading", 48f, 48f, 440f, 60f), 40, TextAnchor.MiddleLeft);
        MainMenuParts.Localized(heading, "menu.play", "Play", upperCase: true);

        MainMenuProfilePages.ProfileButton(panel.Transform);
        MainMenuCreditPages.CurrencyButton(panel.Transform, gold: false, 48f, 300f, 195f, 56f);
        MainMenuCreditPages.CurrencyButton(panel.Transform, gold: true, 253f, 300f, 195f, 56f);

        Button play = MainMenuParts.Button(panel.Transform, "PlayButton", 48f, 444f, 400f, 84f, "menu.quick.match", "Quick match", 26);
        play.SceneObject.GetComponent<Image>()!.Color = MainMenuParts.AccentColor;
        // The button's label is renamed so that the play button has two named faces, PlayState and
        // SearchingState, with the second one off at first. After this line a search for "Label"
        // directly under the button finds nothing, so any change to the label by that name has to
        // come before it.
        SceneObject label = play.Transform.Find("Label")!.SceneObject;
        label.Name = "PlayState";
        label.GetComponent<Text>()!.Color = Color.Black;
        RectTransform searching = UiBuilder.Child(play.Transform, "SearchingState");
        Text searchLabel = MainMenuParts.Label(searching.Transform, "Label", 22, TextAnchor.MiddleLeft, 24f);
        searchLabel.Color = Color.Black;
        MainMenuParts.Localized(searchLabel, "menu.searching", "Searching", upperCase: true);
        Text clock = MainMenuParts.Label(searching.Transform, "ElapsedTimeText", 22, TextAnchor.MiddleRight, 24f);
        clock.Color = Color.Black;
        clock.Value = "00:00";
        searching.SceneObject.SetActive(false);

        MainMenuParts.Button(panel.Transform, "OfflineButton", 48f, 548f, 400f, 64f, "menu.offline", "Play offline", 22);

        // Build looks this object up as CharacterPreview under PlayPanel and needs the surface
        // component on it, so renaming or moving it breaks the wiring of the stage.
        RectTransform surface = MainMenuParts.At(panel.Transform, "CharacterPreview", 540f, 40f, 400f, 640f);
        surface.SceneObject.AddComponent<RawImage>();
        surface.SceneObject.AddComponent<CharacterPreviewSurface>().FullBody = true;
    }

    private static void Loadout(Transform root)
    {
        RectTransform layer = UiBuilder.Child(root, "ProfileFlowLayer");
        MainMenuProfilePages.ProfilePage(layer.Transform);
        MainMenuProfilePages.CustomizationPage(layer.Transform);
        RectTransform page = UiBuilder.Child(layer.Transform, "CrusaderLoadout");
        MainMenuParts.Fill(page, new Color(0.05f, 0.06f, 0.08f, 0.96f), raycast: true);
        page.SceneObject.AddComponent<UIBackgroundBlur>();
        // Switched off before its contents are made, so the rows, the grid and the controller
        // below are all added under an inactive page.
        page.SceneObject.SetActive(false);

        RectTransform header = MainMenuParts.At(page.Transform, "Header", 0f, 0f, 1280f, 80f);
        MainMenuParts.Fill(header, MainMenuParts.PanelColor);
        Text title = MainMenuParts.TextOn(MainMenuParts.At(header.Transform, "Title", 200f, 0f, 880f, 80f), 32);
        title.FontStyle = FontStyle.Bold;
        MainMenuParts.Button(header.Transform, "BackButton", 24f, 16f, 150f, 48f, "menu.back", "Back");

        // The three rows start 84 apart: 28 for the label, 4 between, 44 for the options and 8 to
        // the next row. The last one ends at 344, and the categories begin at 360.
        Group(page.Transform, "Gender", 100f, out Transform genders);
        MainMenuParts.Option(genders, "Male", 0f, 0f, 160f, 44f, string.Empty, "Male");
        MainMenuParts.Option(genders, "Female", 170f, 0f, 160f, 44f, string.Empty, "Female");
        Group(page.Transform, "BodyType", 184f, out Transform bodies);
        // Objects and labels count from one, so index 0 becomes Body1 at x 0 and index 1 becomes
        // Body2 at x 90. The row is 560 wide and holds six such buttons (5 * 90 + 80 = 530); a
        // seventh would run past its end.
        for (int i = 0; i < CrusaderLoadoutController.MaxBodies; i++)
            MainMenuParts.Option(bodies, "Body" + (i + 1), i * 90f, 0f, 80f, 44f, string.Empty, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Group(page.Transform, "Loadout", 268f, out Transform classes);
        string[] classNames = ["Assault", "Recon", "Support", "Engineer"];
        // Each name is both the object's name and the text shown, so editing one changes what
        // lookups must ask for. Four buttons at a pitch of 135 end at 3 * 135 + 128 = 533, inside
        // the row's 560.
        for (int i = 0; i < classNames.Length; i++)
            MainMenuParts.Option(classes, classNames[i], i * 135f, 0f, 128f, 44f, string.Empty, classNames[i], 16);

        RectTransform categories = MainMenuParts.At(page.Transform, "Categories", 24f, 360f, 560f, 44f);
        string[] categoryNames = ["Head", "Body", "Legs", "Equip"];
        for (int i = 0; i < categoryNames.Length; i++)
            MainMenuParts.Option(categories.Transform, categoryNames[i], i * 135f, 0f, 128f, 44f, string.Empty, categoryNames[i], 16);
        categories.SceneObject.AddComponent<ExclusiveNavSelectionStyle>();

        RectTransform items = MainMenuParts.At(page.Transform, "Items", 24f, 420f, 560f, 280f);
        // Almost invisible, but it takes pointer hits, so a drag that starts in the gap between
        // two cells still reaches the scroll area.
        MainMenuParts.Fill(items, new Color(1f, 1f, 1f, 0.03f), raycast: true);
        items.SceneObject.AddComponent<ScrollRect>();
        RectTransform viewport = UiBuilder.Child(items.Transform, "Viewport");
        viewport.SceneObject.AddComponent<RectMask2D>();
        RectTransform itemContent = UiBuilder.Child(viewport.Transform, "Content");
        itemContent.SceneObject.AddComponent<GridLayoutGroup>();
        // Lets the last chosen cell be switched off, so having no item selected is a valid state
        // of the group.
        itemContent.SceneObject.AddComponent<ToggleGroup>().AllowSwitchOff = true;
        var grid = items.SceneObject.AddComponent<VerticalItemGrid>();
        grid.Columns = 4;
        // Half of the third row stays in view, which shows that the list goes on below.
        grid.VisibleRows = 2.5f;
        grid.Spacing = new Vector2(12f, 12f);

        // The pattern for one cell. It hangs under the page and not under the grid's content, and
        // it is inactive, so the layout does not count it as an item.
        RectTransform template = MainMenuParts.At(page.Transform, "ItemTemplate", 0f, 0f, 120f, 100f);
        Image hit = MainMenuParts.Fill(template, Color.Clear, raycast: true);
        Toggle cell = template.SceneObject.AddComponent<Toggle>();
        // The hit image is clear and the toggle's own tinting is off, so the cell's look comes
        // from its child images alone.
        cell.TransitionMode = Selectable.Transition.None;
        cell.TargetGraphic = hit;
        MainMenuParts.Fill(UiBuilder.Child(template.Transform, "SelectedBorder"), MainMenuParts.AccentColor);
        // Drawn over the border image but inset by 4 on each side, so only a frame 4 wide of the
        // accent colour remains visible.
        MainMenuParts.Fill(UiBuilder.Child(template.Transform, "Background").Stretch(4f, 4f, 4f, 4f), MainMenuParts.ButtonColor);
        RectTransform icon = UiBuilder.Child(template.Transform, "EquipmentIcon").Stretch(14f, 26f, 14f, 8f);
        MainMenuParts.Fill(icon, Color.White);
        Text name = MainMenuParts.TextOn(UiBuilder.Child(template.Transform, "Label").Stretch(4f, 4f, 4f, 4f), 16, TextAnchor.LowerCenter);
        MainMenuParts.Localized(name, "menu.none", "None", upperCase: true);
        template.SceneObject.SetActive(false);

        RectTransform surface = MainMenuParts.At(page.Transform, "CharacterPreview", 620f, 96f, 620f, 600f);
        surface.SceneObject.AddComponent<RawImage>();
        surface.SceneObject.AddComponent<CharacterPreviewSurface>().FullBody = true;

        // Added last, when the option rows, the item template and the preview surface already
        // exist under the page.
        page.SceneObject.AddComponent<CrusaderLoadoutController>();
    }

    /// <summary>A labelled row of options: the label named <paramref name="name"/>, the options under
    /// <paramref name="name"/> + "Options".</summary>
    private static void Group(Transform page, string name, float y, out Transform options)
    {
        MainMenuParts.TextOn(MainMenuParts.At(page, name, 24f, y, 560f, 28f), 18, TextAnchor.MiddleLeft).Color = new Color(1f, 1f, 1f, 0.7f);
        RectTransform row = MainMenuParts.At(page, name + "Options", 24f, y + 32f, 560f, 44f);
        // Added while the row is still empty, since the caller puts the options in afterwards. The
        // style therefore cannot count on finding them at the moment it is added.
        row.SceneObject.AddComponent<ExclusiveNavSelectionStyle>();
        options = row.Transform;
    }

    private static void Confirmations(Transform root)
    {
        // The name ends with a space, and a path that goes through this object has to include it.
        RectTransform modal = UiBuilder.Child(root, "ConfirmationModal ");
        Dialog(modal.Transform, "ConnectionErrorModal", ("menu.retry", "Retry"), ("menu.close", "Close"), null);
        Dialog(modal.Transform, "ApplySettingsModal", ("settings.apply", "Apply"), ("menu.cancel", "Cancel"), ("settings.discard", "Discard"));
        Dialog(modal.Transform, "ChangeLanguageModal", ("menu.yes", "Yes"), ("menu.no", "No"), null);
        Dialog(modal.Transform, "ChangeAvatarModal", ("menu.yes", "Yes"), ("menu.no", "No"), null);
        Dialog(modal.Transform, "ChangeCardModal", ("menu.yes", "Yes"), ("menu.no", "No"), null);
        // Runs after the dialogs are made, because it looks their text objects up.
        // ConnectionErrorModal gets no title or message here; its two texts stay as Dialog leaves
        // them.
        SetTitle(modal.Transform, "ChangeAvatarModal", "profile.avatar.title", "Change avatar?", "profile.avatar.message", "Other players will see this avatar.");
        SetTitle(modal.Transform, "ChangeCardModal", "profile.card.title", "Change calling card?", "profile.card.message", "Other players will see this calling card.");
        SetTitle(modal.Transform, "ApplySettingsModal", "settings.apply.title", "Apply settings?", "settings.apply.message", "Apply your changes, or discard them.");
        SetTitle(modal.Transform, "ChangeLanguageModal", "settings.language.title", "Change language?", "settings.language.message", "The menu will switch to the language you chose.");
    }

    /// <summary>
    /// Makes one dialog, hidden, with the same child names each time, so one set of paths works for
    /// all of them. A null third choice gives a dialog with two buttons and no TertiaryButton
    /// object, which code handling the buttons has to allow for.
    /// </summary>
    private static void Dialog(Transform parent, string name, (string Key, string Fallback) primary, (string Key, string Fallback) secondary, (string Key, string Fallback)? tertiary)
    {
        RectTransform dialog = UiBuilder.Child(parent, name);
        // Takes pointer hits around the panel too, so the page behind cannot be clicked while the
        // dialog is open.
        MainMenuParts.Fill(dialog, MainMenuParts.DimColor, raycast: true);
        RectTransform panel = MainMenuParts.Centre(dialog.Transform, "DialogPanel", 640f, 280f);
        MainMenuParts.Fill(panel, new Color(0.12f, 0.13f, 0.16f, 1f), raycast: true);
        RectTransform header = MainMenuParts.At(panel.Transform, "Header", 0f, 0f, 640f, 64f);
        MainMenuParts.Fill(header, MainMenuParts.PanelColor);
        MainMenuParts.Label(header.Transform, "TitleText", 24).FontStyle = FontStyle.Bold;
        MainMenuParts.TextOn(MainMenuParts.At(panel.Transform, "MessageText", 32f, 80f, 576f, 100f), 20);
        RectTransform actions = MainMenuParts.At(panel.Transform, "ActionsContainer", 0f, 200f, 640f, 60f);
        int count = tertiary is null ? 2 : 3;
        float width = count == 2 ? 220f : 180f;
        float gap = 20f;
        // Centres the row in the panel's 640. Two buttons of 220 with one gap take 460, so the
        // first starts at 90 and the second at 330. Three of 180 with two gaps take 580, so they
        // start at 30, 230 and 430.
        float start = (640f - count * width - (count - 1) * gap) / 2f;
        Button first = MainMenuParts.Button(actions.Transform, "PrimaryButton", start, 4f, width, 52f, primary.Key, primary.Fallback);
        first.SceneObject.GetComponent<Image>()!.Color = MainMenuParts.AccentColor;
        first.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Color = Color.Black;
        MainMenuParts.Button(actions.Transform, "SecondaryButton", start + width + gap, 4f, width, 52f, secondary.Key, secondary.Fallback);
        if (tertiary is { } third)
            MainMenuParts.Button(actions.Transform, "TertiaryButton", start + 2 * (width + gap), 4f, width, 52f, third.Key, third.Fallback);
        dialog.SceneObject.SetActive(false);
    }

    /// <summary>
    /// The paths repeat the names used in Dialog and have to follow any renaming there. The dialogs
    /// are inactive by now, and the lookup still has to reach them.
    /// </summary>
    private static void SetTitle(Transform modal, string dialog, string titleKey, string title, string messageKey, string message)
    {
        MainMenuParts.Localized(UiPath.Find<Text>(modal, dialog + "/DialogPanel/Header/TitleText"), titleKey, title);
        MainMenuParts.Localized(UiPath.Find<Text>(modal, dialog + "/DialogPanel/MessageText"), messageKey, message);
    }

    private static void Modals(Transform root)
    {
        RectTransform layer = UiBuilder.Child(root, "ModalLayer");
        RectTransform modal = UiBuilder.Child(layer.Transform, "LanguageSelectionModal");
        MainMenuParts.Fill(modal, MainMenuParts.DimColor, raycast: true);
        // Grows by 64 for each shipped locale. With three the panel is 292 tall; the options start
        // at 84 and the last one ends at 84 + 2 * 64 + 52 = 264, which leaves 28 below it.
        RectTransform panel = MainMenuParts.Centre(modal.Transform, "DialogPanel", 480f, 100f + 64f * MenuLocalization.ShippedLocales.Count);
        MainMenuParts.Fill(panel, new Color(0.12f, 0.13f, 0.16f, 1f), raycast: true);
        RectTransform header = MainMenuParts.At(panel.Transform, "Header", 0f, 0f, 480f, 64f);
        MainMenuParts.Fill(header, MainMenuParts.PanelColor);
        MainMenuParts.Localized(MainMenuParts.Label(header.Transform, "TitleText", 24), "language", "Language", upperCase: true);
        Button close = MainMenuParts.Button(header.Transform, "CloseButton", 420f, 12f, 44f, 40f, string.Empty, "X");
        // The localising component is switched off before the text is written, so it does not put
        // a translation in place of the X.
        close.Transform.Find("Label")!.SceneObject.GetComponent<LocalizedText>()!.Enabled = false;
        close.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Value = "X";
        RectTransform options = MainMenuParts.At(panel.Transform, "Content", 40f, 84f, 400f, 64f * MenuLocalization.ShippedLocales.Count);
        // Option names count from one in the order of ShippedLocales: index 0 is Option1. Code
        // that turns a chosen option back into a locale depends on that order.
        for (int i = 0; i < MenuLocalization.ShippedLocales.Count; i++)
        {
            Toggle option = MainMenuParts.Option(options.Transform, "Option" + (i + 1), 0f, i * 64f, 400f, 52f, string.Empty, MenuLocalization.ShippedLocales[i], 20);
            // The chosen language fills gold under its name.
            RectTransform check = UiBuilder.Child(option.Transform, "Checkmark");
            // A new child goes to the end and would draw over the label; moved to the front of the
            // list, it draws first and the name stays readable.
            check.Transform.SetAsFirstSibling();
            // As the toggle's graphic, the fill is shown while the option is on and hidden while
            // it is off, with no further code here.
            option.Graphic = MainMenuParts.Fill(check, MainMenuParts.AccentColor);
            option.SceneObject.AddComponent<SettingsOptionSelectionStyle>();
        }
        modal.SceneObject.SetActive(false);
    }

    private static void Status(Transform root)
    {
        RectTransform layer = UiBuilder.Child(root, "StatusLayer");
        // Both panels are built alike and differ only in name. They have no button, and their full
        // fill takes the pointer hits, so the user cannot dismiss one; code has to switch it off.
        foreach (string name in new[] { "ProcessingModal", "ReconnectingModal" })
        {
            RectTransform modal = UiBuilder.Child(layer.Transform, name);
            MainMenuParts.Fill(modal, MainMenuParts.DimColor, raycast: true);
            RectTransform panel = MainMenuParts.Centre(modal.Transform, "DialogPanel", 160f, 160f);
            MainMenuParts.Fill(panel, new Color(0.12f, 0.13f, 0.16f, 1f));
            RectTransform icon = MainMenuParts.Centre(panel.Transform, "LoadingIcon", 64f, 64f);
            MainMenuParts.Fill(icon, MainMenuParts.AccentColor);
            modal.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Built last, so it covers the other layers, and left active, so it is what the player sees
    /// first. Inside it LoadingPanel starts visible and MatchFoundPanel hidden.
    /// </summary>
    private static void Loading(Transform root)
    {
        RectTransform loading = UiBuilder.Child(root, "Loading");
        MainMenuParts.Fill(loading, Backdrop, raycast: true);
        RectTransform panel = UiBuilder.Child(loading.Transform, "LoadingPanel");
        Text title = MainMenuParts.TextOn(MainMenuParts.Centre(panel.Transform, "Title", 600f, 80f), 48);
        title.Value = "KORVANE";
        title.FontStyle = FontStyle.Bold;
        title.Color = MainMenuParts.AccentColor;
        // Status, bar and percentage are anchored to the bottom centre at heights 130, 100 and 70.
        // The status carries a localising component, while the percentage is plain text.
        RectTransform status = UiBuilder.Child(panel.Transform, "LoadingStatus").Place(new Vector2(0.5f, 0f), new Vector2(0f, 130f), new Vector2(600f, 32f));
        MainMenuParts.TextOn(status, 20);
        status.SceneObject.AddComponent<LocalizedText>();
        RectTransform percent = UiBuilder.Child(panel.Transform, "LoadingPercentage").Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(200f, 28f));
        MainMenuParts.TextOn(percent, 18);
        RectTransform bar = UiBuilder.Child(panel.Transform, "LoadingBar").Place(new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(600f, 12f));
        MainMenuParts.Fill(bar, MainMenuParts.TrackColor);
        Image filled = MainMenuParts.Fill(UiBuilder.Child(bar.Transform, "Filled"), MainMenuParts.AccentColor);
        // Progress is shown by the image's fill amount, from the side, and not by resizing the
        // rectangle, which keeps the size of the track.
        filled.Type = Image.ImageType.Filled;
        filled.Method = Image.FillMethod.Horizontal;
        RectTransform found = UiBuilder.Child(loading.Transform, "MatchFoundPanel");
        MainMenuParts.TextOn(MainMenuParts.Centre(found.Transform, "MatchInfoText", 800f, 60f), 32);
        // The line is 600 wide and shared in halves: the region text takes 0 to 300 and the ping
        // text 300 to 600.
        RectTransform region = UiBuilder.Child(found.Transform, "RegionPingInfo").Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -70f), new Vector2(600f, 30f));
        MainMenuParts.TextOn(MainMenuParts.At(UiBuilder.Child(region.Transform, "RegionInfo").Transform, "RegionText", 0f, 0f, 300f, 30f), 18);
        MainMenuParts.TextOn(MainMenuParts.At(UiBuilder.Child(region.Transform, "PingInfo").Transform, "PingText", 300f, 0f, 300f, 30f), 18);
        found.SceneObject.SetActive(false);
        MapLoadingPanel.Build(loading.Transform);
    }
}
