/*
 * Builds a menu scene entirely in code: a camera, a canvas, and a window with a header, a
 * navigation column and three pages stacked in one area. Build makes each page through a table of
 * builder methods and registers it with vx_BarracksWindow, whose OpenWindow the navigation buttons
 * call by index. The two grid pages share Grid, which gives a selector an inactive cell template
 * to work from, while the profile page is laid out directly. The small helpers at the end create
 * rectangles, fills, labels and buttons for all of them. After Build, behaviour lies with the
 * attached components; the one defined here is Leave.
 */
using System.Numerics;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// "Barracks": the framework's multi-page window with its emblem and calling-card grids as a menu scene can hold
/// them. Pages: the profile (the equipped emblem and card, the currency balances), the emblems and the calling
/// cards; each grid marks the equipped item, locks the rest with their prices, and equips a chosen unlocked item.
/// Back (or Escape) leads to the main menu.
/// </summary>
public static class BarracksScene
{
    public const string SceneName = "Barracks";

    /// <summary>
    /// These paths repeat the object names given in Build, Grid and the page builders, so renaming
    /// an object there means changing them here too.
    /// </summary>
    public const string ContentPath = "BarracksCanvas/Window";
    public const string EmblemGridPath = ContentPath + "/Pages/Emblems/Grid";
    public const string CardGridPath = ContentPath + "/Pages/Cards/Grid";

    public static readonly Color Backdrop = new(0.08f, 0.09f, 0.12f);
    public static readonly Color PanelColor = new(0.13f, 0.15f, 0.19f, 1f);
    public static readonly Color CellColor = new(0.2f, 0.22f, 0.27f, 1f);
    public static readonly Color Gold = ExclusiveNavSelectionStyle.Gold;

    /// <summary>
    /// The header and navigation sizes leave the pages an area of 1060 by 640 out of the 1280 by
    /// 720 that the layout is drawn for.
    /// </summary>
    private const float HeaderHeight = 80f;
    private const float NavWidth = 220f;

    internal static void Build(Scene scene)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var cameraObject = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Backdrop;
        UiBuilder.EventSystem();
        Canvas canvas = UiBuilder.Canvas("BarracksCanvas", MainMenuScene.ReferenceResolution);
        // The window is worked with the pointer, so the cursor must be free here even if it was
        // locked before.
        vx_UtilityHelper.LockCursor(false);

        RectTransform window = UiBuilder.Child(canvas.Transform, "Window");
        var barracks = window.SceneObject.AddComponent<vx_BarracksWindow>();
        barracks.content = window.SceneObject;

        RectTransform header = At(window.Transform, "Header", 0f, 0f, 1280f, HeaderHeight);
        Fill(header, PanelColor);
        Text title = Label(At(header.Transform, "Title", 240f, 0f, 800f, HeaderHeight), 32, TextAnchor.MiddleCenter);
        title.FontStyle = FontStyle.Bold;
        title.Color = Gold;
        barracks.windowTitleText = title;
        Button back = TextButton(header.Transform, "BackButton", 24f, 16f, 150f, 48f, "BACK", CellColor);
        window.SceneObject.AddComponent<Leave>().back = back;

        RectTransform nav = At(window.Transform, "Nav", 0f, HeaderHeight, NavWidth, 720f - HeaderHeight);
        Fill(nav, new Color(0.1f, 0.11f, 0.14f, 1f));
        RectTransform pages = At(window.Transform, "Pages", NavWidth, HeaderHeight, 1280f - NavWidth, 720f - HeaderHeight);

        (string Name, string Button, string Label, Func<Transform, SceneObject> Build)[] table =
        [
            ("profile", "ProfileButton", "Profile", Profile),
            ("emblems", "EmblemsButton", "Emblems", Emblems),
            ("cards", "CallingCardsButton", "Calling cards", Cards),
        ];
        // The row order is the window index: windows is filled in the same order as the buttons
        // are numbered, so profile is 0, emblems 1 and cards 2. Buttons are 56 high with a step of
        // 68, which puts them at y 24, 92 and 160.
        for (int i = 0; i < table.Length; i++)
        {
            Button open = TextButton(nav.Transform, table[i].Button, 20f, 24f + i * 68f, NavWidth - 40f, 56f, table[i].Label, CellColor);
            // The lambda needs its own copy. A for loop has a single i, which is 3 by the time a
            // button is clicked, so without the copy each button would ask for a page past the
            // last.
            int index = i;
            open.OnClick.AddListener(() => barracks.OpenWindow(index));
            SceneObject page = table[i].Build(pages.Transform);
            barracks.windows.Add(new vx_BarracksWindow.MenuWindow { Name = table[i].Name, Window = page, OpenButton = open });
        }
    }

    private static SceneObject Profile(Transform pages)
    {
        RectTransform page = Page(pages, "Profile");
        Label(At(page.Transform, "EmblemHeading", 40f, 30f, 300f, 32f), 20, TextAnchor.MiddleLeft).Value = "EMBLEM";
        RectTransform emblemSlot = At(page.Transform, "Emblem", 40f, 70f, 192f, 192f);
        vx_EmblemRender emblem = EmblemRender(emblemSlot);
        // Set for the two profile renders but not for those in the grid cells, which stand for one
        // item each and not for what the local player has equipped.
        emblem.AutoFetchLocal = true;
        Label(At(page.Transform, "CardHeading", 300f, 30f, 400f, 32f), 20, TextAnchor.MiddleLeft).Value = "CALLING CARD";
        RectTransform cardSlot = At(page.Transform, "Card", 300f, 70f, 512f, 128f);
        vx_CallingCardRender card = CardRender(cardSlot, withName: true);
        card.AutoFetchLocal = true;

        Label(At(page.Transform, "WalletHeading", 40f, 320f, 300f, 32f), 20, TextAnchor.MiddleLeft).Value = "WALLET";
        // The loop index serves as the coin id of the view as well as the row number. Rows are 52
        // high with a step of 64, so they start at y 364 and 428.
        for (int coin = 0; coin < 2; coin++)
        {
            RectTransform row = At(page.Transform, "Coin" + coin, 40f, 364f + coin * 64f, 300f, 52f);
            Fill(row, CellColor);
            var view = row.SceneObject.AddComponent<vx_VEKTCoinUI>();
            view.coin = coin;
            view.coinIconImg = Fill(At(row.Transform, "Icon", 10f, 6f, 40f, 40f), Color.White);
            view.coinText = Label(At(row.Transform, "Balance", 64f, 0f, 220f, 52f), 24, TextAnchor.MiddleLeft);
        }
        return page.SceneObject;
    }

    /// <summary>
    /// The cell size repeats the size of the rectangle in EmblemCell. The 1000 by 500 grid has room
    /// for 8 cells across (8 × 112 + 7 × 10 = 966) and 3 down (3 × 150 + 2 × 12 = 474).
    /// </summary>
    private static SceneObject Emblems(Transform pages) =>
        Grid<vx_EmblemSelector>(pages, "Emblems", new Vector2(112f, 150f), new Vector2(10f, 12f), EmblemCell);

    /// <summary>
    /// The size matches CardCell. There is room for 3 cards across (3 × 300 + 2 × 20 = 940) and 4
    /// down (4 × 112 + 3 × 12 = 484).
    /// </summary>
    private static SceneObject Cards(Transform pages) =>
        Grid<vx_CallingCardSelector>(pages, "Cards", new Vector2(300f, 112f), new Vector2(20f, 12f), CardCell);

    /// <summary>A page holding a selection grid, its cell template and its action button.</summary>
    private static SceneObject Grid<T>(Transform pages, string name, Vector2 cellSize, Vector2 spacing, Func<Transform, SceneObject> cell)
        where T : CosmeticSelector, new()
    {
        RectTransform page = Page(pages, name);
        RectTransform grid = At(page.Transform, "Grid", 30f, 24f, 1000f, 500f);
        var layout = grid.SceneObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = cellSize;
        layout.Spacing = spacing;
        var selector = grid.SceneObject.AddComponent<T>();
        selector.panel = grid.Transform;
        // The template is a child of the page and not of the grid, so the layout does not give it
        // a slot. The cell builders return it inactive, which keeps it off the page.
        selector.cellTemplate = cell(page.Transform);
        selector.actionButton = ActionButton(page.Transform);
        return page.SceneObject;
    }

    private static SceneObject EmblemCell(Transform page)
    {
        // The picture is 96 wide with 8 on either side, making up the 112 of the cell. The lock
        // cover and the equipped strip repeat its offset and width, so move them together. The
        // price row ends at 144, inside the height of 150.
        RectTransform cell = At(page, "EmblemCell", 0f, 0f, 112f, 150f);
        var unlock = Cell<vx_EmblemUnlockability>(cell);
        EmblemRender(At(cell.Transform, "Render", 8f, 8f, 96f, 96f));
        unlock.blockUI = Lock(At(cell.Transform, "Locked", 8f, 8f, 96f, 96f));
        unlock.selectedUI = Frame(cell, "Selected", Gold);
        unlock.equippedUI = Tag(cell.Transform, 8f, 8f, 96f);
        unlock.priceUI = Price(At(cell.Transform, "Price", 4f, 112f, 104f, 32f));
        cell.SceneObject.SetActive(false);
        return cell.SceneObject;
    }

    private static SceneObject CardCell(Transform page)
    {
        // The picture keeps the 4 to 1 shape of the profile's card at half its size, centred by 22
        // on either side (22 + 256 + 22 = 300). Below it the name ends at x 158 and the price
        // begins at 160.
        RectTransform cell = At(page, "CardCell", 0f, 0f, 300f, 112f);
        var unlock = Cell<vx_CallingCardUnlockability>(cell);
        CardRender(At(cell.Transform, "Render", 22f, 8f, 256f, 64f), withName: false);
        unlock.blockUI = Lock(At(cell.Transform, "Locked", 22f, 8f, 256f, 64f));
        unlock.selectedUI = Frame(cell, "Selected", Gold);
        unlock.equippedUI = Tag(cell.Transform, 22f, 8f, 256f);
        unlock.nameText = Label(At(cell.Transform, "Name", 8f, 76f, 150f, 30f), 16, TextAnchor.MiddleLeft);
        unlock.priceUI = Price(At(cell.Transform, "Price", 160f, 76f, 132f, 30f));
        cell.SceneObject.SetActive(false);
        return cell.SceneObject;
    }

    private static T Cell<T>(RectTransform cell) where T : CosmeticUnlockability, new()
    {
        // This background is the part of the cell that takes pointer hits. The pictures, covers
        // and labels laid over it have raycasts off, so a click on them still reaches the cell's
        // button component.
        Fill(cell, CellColor, raycast: true);
        cell.SceneObject.AddComponent<vx_EmblemUIButton>();
        return cell.SceneObject.AddComponent<T>();
    }

    private static vx_EmblemRender EmblemRender(RectTransform slot)
    {
        var render = slot.SceneObject.AddComponent<vx_EmblemRender>();
        render.backgroundImg = Fill(UiBuilder.Child(slot.Transform, "Background"), Color.Black);
        render.avatarImg = UiBuilder.Child(slot.Transform, "Picture").SceneObject.AddComponent<RawImage>();
        render.avatarImg.RaycastTarget = false;
        // The animation has its own object, holding both the image and the animator that drives
        // it, so one switch turns off the two together. It starts off, leaving the still picture
        // in view.
        RectTransform animated = UiBuilder.Child(slot.Transform, "Animation");
        Image frames = Fill(animated, Color.White);
        render.spriteAnimator = animated.SceneObject.AddComponent<vx_SpriteAnimator>();
        render.spriteAnimator.uiImage = frames;
        animated.SceneObject.SetActive(false);
        render.vignetteImg = UiBuilder.Child(slot.Transform, "Vignette").SceneObject.AddComponent<RawImage>();
        render.vignetteImg.Texture = CosmeticContent.VignetteTexture;
        render.vignetteImg.RaycastTarget = false;
        render.outlineImg = Frame(slot, "Outline", Color.White).GetComponent<Image>();
        // Frame hands back a hidden object, which suits the selection mark; an outline is meant to
        // be seen from the start, so it is switched on again.
        render.outlineImg!.SceneObject.SetActive(true);
        return render;
    }

    private static vx_CallingCardRender CardRender(RectTransform slot, bool withName)
    {
        var render = slot.SceneObject.AddComponent<vx_CallingCardRender>();
        render.cardImg = UiBuilder.Child(slot.Transform, "Picture").SceneObject.AddComponent<RawImage>();
        render.cardImg.RaycastTarget = false;
        RectTransform animated = UiBuilder.Child(slot.Transform, "Animation");
        Image frames = Fill(animated, Color.White);
        render.spriteAnimator = animated.SceneObject.AddComponent<vx_SpriteAnimator>();
        render.spriteAnimator.uiImage = frames;
        animated.SceneObject.SetActive(false);
        render.outlineImg = Frame(slot, "Outline", Color.White).GetComponent<Image>();
        render.outlineImg!.SceneObject.SetActive(true);
        // The profile card carries its own name, in a label as wide as its 512 slot. Grid cells
        // pass false because CardCell makes a separate label for the unlock component; nameText is
        // then left unset.
        if (withName)
            render.nameText = Label(UiBuilder.Child(slot.Transform, "Name").Place(new Vector2(0.5f, 0f), new Vector2(0f, -24f), new Vector2(512f, 32f)),
                22, TextAnchor.MiddleLeft);
        return render;
    }

    /// <summary>A dark cover over a locked item with "LOCKED" across it.</summary>
    private static SceneObject Lock(RectTransform rect)
    {
        // The cover is partly transparent, so a locked item can still be made out beneath it.
        Fill(rect, new Color(0f, 0f, 0f, 0.62f));
        Text text = Label(UiBuilder.Child(rect.Transform, "Label"), 14, TextAnchor.MiddleCenter);
        text.Value = "LOCKED";
        text.FontStyle = FontStyle.Bold;
        text.Color = new Color(1f, 1f, 1f, 0.85f);
        // Starts hidden, as the selection frame, the equipped strip and the price do, so a fresh
        // cell claims no state until it is switched on through the reference its unlock component
        // holds.
        rect.SceneObject.SetActive(false);
        return rect.SceneObject;
    }

    /// <summary>A gold "EQUIPPED" strip along the top of the item.</summary>
    private static SceneObject Tag(Transform cell, float x, float y, float width)
    {
        RectTransform rect = At(cell, "Equipped", x, y, width, 20f);
        Fill(rect, Gold);
        Text text = Label(UiBuilder.Child(rect.Transform, "Label"), 12, TextAnchor.MiddleCenter);
        text.Value = "EQUIPPED";
        text.FontStyle = FontStyle.Bold;
        text.Color = Color.Black;
        rect.SceneObject.SetActive(false);
        return rect.SceneObject;
    }

    /// <summary>The price in credits and gold, side by side.</summary>
    private static vx_VEKTCoinPriceUI Price(RectTransform rect)
    {
        var price = rect.SceneObject.AddComponent<vx_VEKTCoinPriceUI>();
        var layout = rect.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 2f;
        layout.ChildAlignment = TextAnchor.MiddleLeft;
        // With expansion and size control off, icons stay 16 wide and texts 32. Both coins then
        // take 16 + 32 + 16 + 32 plus three gaps of 2, or 102, which fits the 104 of the emblem
        // cell.
        layout.ChildForceExpandWidth = false;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        // While the layout is off, the icons and texts all sit at the same middle-left point. The
        // price component receives the layout below because the entries are only spread out once
        // it runs.
        layout.Enabled = false;
        price.layoutGroup = layout;
        var entries = new vx_VEKTCoinPriceUI.CoinUI[2];
        var middleLeft = new Vector2(0f, 0.5f);
        for (int coin = 0; coin < entries.Length; coin++)
        {
            Image icon = Fill(UiBuilder.Child(rect.Transform, "Icon" + coin).Place(middleLeft, Vector2.Zero, new Vector2(16f, 16f)), Color.White);
            RectTransform textRect = UiBuilder.Child(rect.Transform, "Price" + coin).Place(middleLeft, Vector2.Zero, new Vector2(32f, 24f));
            Text text = Label(textRect, 14, TextAnchor.MiddleLeft);
            // A price wider than its 32 unit box runs on in one line instead of wrapping.
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            entries[coin] = new vx_VEKTCoinPriceUI.CoinUI { CoinID = coin, CoinIcon = icon, PriceText = text };
        }
        price.coins = entries;
        rect.SceneObject.SetActive(false);
        return price;
    }

    private static Button ActionButton(Transform page)
    {
        // Sits below the grid, which ends at y 524, and is shared by the whole page: one button
        // acts for whichever cell is selected. It is hidden until the selector that holds it shows
        // it.
        Button button = TextButton(page, "ActionButton", 800f, 560f, 220f, 52f, "EQUIP", Gold);
        button.GetComponentInChildren<Text>()!.Color = Color.Black;
        button.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>A sliced frame over the whole rectangle, hidden.</summary>
    private static SceneObject Frame(RectTransform over, string name, Color colour)
    {
        RectTransform rect = UiBuilder.Child(over.Transform, name);
        Image image = Fill(rect, colour);
        image.Sprite = CosmeticContent.FrameSprite;
        image.Type = Image.ImageType.Sliced;
        // Only the border is drawn; a filled centre would cover the item that the frame surrounds.
        image.FillCenter = false;
        rect.SceneObject.SetActive(false);
        return rect.SceneObject;
    }

    private static RectTransform Page(Transform pages, string name)
    {
        // Pages cover the same area and are all left active here; which one shows is up to the
        // window component they are registered with.
        RectTransform page = UiBuilder.Child(pages, name);
        Fill(page, PanelColor);
        return page;
    }

    /// <summary>
    /// Positions count from the parent's top left corner with y growing downwards, as the header at
    /// 0 and the navigation below it at 80 show.
    /// </summary>
    private static RectTransform At(Transform parent, string name, float x, float y, float width, float height) =>
        MainMenuParts.At(parent, name, x, y, width, height);

    /// <summary>
    /// Raycasts are off unless asked for, so decoration laid over a button or cell does not swallow
    /// its clicks.
    /// </summary>
    private static Image Fill(RectTransform rect, Color colour, bool raycast = false) => MainMenuParts.Fill(rect, colour, raycast);

    private static Text Label(RectTransform rect, int size, TextAnchor alignment)
    {
        Text text = rect.SceneObject.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = alignment;
        // Labels lie on top of buttons and cells, and would take the pointer from them if they
        // were raycast targets.
        text.RaycastTarget = false;
        return text;
    }

    private static Button TextButton(Transform parent, string name, float x, float y, float width, float height, string label, Color colour)
    {
        RectTransform rect = At(parent, name, x, y, width, height);
        Image image = Fill(rect, colour, raycast: true);
        Button button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        Text text = Label(UiBuilder.Child(rect.Transform, "Label"), 20, TextAnchor.MiddleCenter);
        // The invariant culture keeps the capitals the same on every system; under Turkish rules
        // the i in "Profile" would become a dotted capital.
        text.Value = label.ToUpperInvariant();
        return button;
    }

    /// <summary>Back and Escape lead to the main menu.</summary>
    private sealed class Leave : Component
    {
        /// <summary>
        /// Must be assigned before OnStarted reads it. If it is null no listener is added, and
        /// Escape is the only way out.
        /// </summary>
        public Button? back;

        protected override void OnStarted() => back?.OnClick.AddListener(ToMenu);

        protected override void OnFrame()
        {
            if (Input.GetKeyDown(KeyCode.Escape))
                ToMenu();
        }

        /// <summary>
        /// Single mode replaces this scene with the menu instead of loading the menu on top of it.
        /// </summary>
        private void ToMenu() => Engine.Scenes.LoadScene(MainMenuScene.SceneName, LoadMode.Single);
    }
}
