/*
 * Plays the barracks window from the outside: the constructor loads the game at the barracks
 * scene, and the tests find controls by path, click them and read what the pages show. Click and
 * Key change the simulated device and then step the engine, since input is only taken up as frames
 * run. Scene objects are mostly read and changed through the engine's In and Do. An item equipped
 * in a grid is kept by the emblem database, which is why tests return to the profile page to see
 * the result.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The framework's barracks window with its emblem and calling-card grids and coin views, played with the
/// simulated mouse and keyboard on the program's own start of the "Barracks" scene.</summary>
public sealed class BarracksTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessEngine _game = new(registerAssets: false);

    public BarracksTests()
    {
        // The platform systems go in before the game loads, and three frames then let the scene
        // start before a test looks for its window.
        _game.Engine.InstallPlatformSystems();
        _game.Do(() => new KorvaneGame(BarracksScene.SceneName, showcases: true).Load(_game.Engine));
        Step(3);
    }

    public void Dispose() => _game.Dispose();

    private SimulatedInputDevice Device => InputSystem.Of(_game.Engine).Simulated!;

    /// <summary>
    /// The window is searched for on every read, so the property still gives the live one after the
    /// scene has been loaded again.
    /// </summary>
    private vx_BarracksWindow Window => _game.In(() => EngineObject.FindFirst<vx_BarracksWindow>()!);

    private void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            _game.Step(Dt);
    }

    /// <summary>
    /// Paths are resolved from the window's parent, so they begin with "Window/" and must not name
    /// the canvas.
    /// </summary>
    private T Find<T>(string path) where T : class => _game.In(() => UiPath.Find<T>(Window.Transform.Parent!, path));

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the centre: (100, 50) and (300,
    /// 90) give (200, 70). The result is used directly as a mouse position, which relies on the
    /// canvas's world units being screen pixels.
    /// </summary>
    private void Click(Transform target)
    {
        Vector2 point = _game.In(() =>
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            target.SceneObject.GetComponent<RectTransform>()!.GetWorldCorners(corners);
            return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
        });
        Device.SetMousePosition(point);
        // Move, press and release each get a frame of their own, so that the input system sees
        // them as separate changes. The extra frame at the end lets the page settle before a test
        // reads it.
        Step();
        Device.PressMouseButton(0);
        Step();
        Device.ReleaseMouseButton(0);
        Step(2);
    }

    /// <summary>
    /// Corner 0 is on the left edge, so its X is enough to compare how graphics are ordered across
    /// a row.
    /// </summary>
    private static float Left(Graphic graphic)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        graphic.RectTransform.GetWorldCorners(corners);
        return corners[0].X;
    }

    /// <summary>
    /// A press and release within one frame could go unseen, so a frame is run after each.
    /// </summary>
    private void Key(KeyCode key)
    {
        Device.PressKey(key);
        Step();
        Device.ReleaseKey(key);
        Step();
    }

    [Fact]
    public void The_window_opens_on_the_profile_with_the_equipped_items_and_the_balances()
    {
        Assert.Equal(0, Window.CurrentWindow);
        Assert.Equal("PROFILE", Find<Text>("Window/Header/Title").Value);
        // The open page's own navigation button is switched off, while those of the other pages
        // can be pressed.
        Assert.False(Find<Button>("Window/Nav/ProfileButton").Interactable);
        Assert.True(Find<Button>("Window/Nav/EmblemsButton").Interactable);
        Assert.False(_game.In(() => Find<Transform>("Window/Pages/Emblems").SceneObject.ActiveSelf));
        vx_EmblemsDataBase db = _game.In(() => vx_EmblemsDataBase.Instance!);
        // Nothing has been equipped yet, so the profile shows entry 0 of both lists.
        Assert.Same(db.emblems[0].Emblem, Find<RawImage>("Window/Pages/Profile/Emblem/Picture").Texture);
        Assert.Equal(db.callingCards[0].Name, Find<Text>("Window/Pages/Profile/Card/Name").Value);
        // The shipped currencies: 500 credits to start with, no gold, each with its own icon.
        Assert.Equal("500", Find<Text>("Window/Pages/Profile/Coin0/Balance").Value);
        Assert.Equal("0", Find<Text>("Window/Pages/Profile/Coin1/Balance").Value);
        Sprite credits = Find<Image>("Window/Pages/Profile/Coin0/Icon").Sprite!, gold = Find<Image>("Window/Pages/Profile/Coin1/Icon").Sprite!;
        Assert.NotSame(credits, gold);
        Assert.NotNull(credits.Texture);
    }

    [Fact]
    public void The_emblem_grid_lists_owned_first_hides_hidden_ones_marks_the_equipped_and_equips_only_unlocked_ones()
    {
        Click(Find<Transform>("Window/Nav/EmblemsButton"));
        Assert.Equal("EMBLEMS", Find<Text>("Window/Header/Title").Value);
        // The path constant starts with the canvas, but Find already begins there, so that part is
        // cut off.
        var selector = Find<vx_EmblemSelector>(BarracksScene.EmblemGridPath.Replace("BarracksCanvas/", string.Empty, StringComparison.Ordinal));
        vx_EmblemsDataBase db = _game.In(() => vx_EmblemsDataBase.Instance!);
        // A copy is taken because the selector's own list changes on a rebuild, and the checks
        // further down compare old cells with new ones.
        List<CosmeticUnlockability> cells = _game.In(() => selector.instances.ToList());
        CosmeticItem[] shown = [.. cells.Select(c => c.item!)];
        Assert.Equal(db.emblems.Count(e => e.Unlockability.UnlockMethod != UnlockabilityMethod.Hidden), shown.Length);
        // An index above 0 rules out both -1, no locked item at all, and 0, a locked item in
        // front. With everything after it locked too, the owned items must all come first.
        int firstLocked = Array.FindIndex(shown, i => _game.In(() => i.IsLocked));
        Assert.True(firstLocked > 0);
        Assert.All(shown[firstLocked..], i => Assert.True(_game.In(() => i.IsLocked)));
        Assert.True(_game.In(() => cells[0].equippedUI!.ActiveSelf));
        Assert.Equal(1, cells.Count(c => _game.In(() => c.equippedUI!.ActiveSelf)));
        // No cell is selected yet, so there is no action to offer, even though one cell is marked
        // as equipped.
        Assert.False(_game.In(() => selector.actionButton!.SceneObject.ActiveSelf));

        // A purchasable locked emblem offers the purchase with its prices; pressing it equips nothing.
        CosmeticUnlockability phantom = cells.Single(c => ((EmblemData)c.item!).name == "Phantom");
        Assert.True(_game.In(() => phantom.blockUI!.ActiveSelf && phantom.priceUI!.SceneObject.ActiveSelf));
        Click(phantom.Transform);
        Assert.True(_game.In(() => phantom.selectedUI!.ActiveSelf));
        Assert.Equal(CosmeticSelector.PurchaseText, _game.In(() => selector.actionButton!.GetComponentInChildren<Text>()!.Value));
        Click(selector.actionButton!.Transform);
        Assert.Same(db.emblems[0], _game.In(vx_EmblemsDataBase.GetUserEmblem));
        // A VIP emblem can be neither bought nor equipped: no action is offered.
        Click(cells.Single(c => ((EmblemData)c.item!).name == "Elite").Transform);
        Assert.False(_game.In(() => selector.actionButton!.SceneObject.ActiveSelf));

        int badges = 0;
        // Counting starts only here, after the purchase press, so the single badge update expected
        // below belongs to equipping Ember.
        _game.Do(() => vx_EmblemsDataBase.onBadgeUpdate += () => badges++);
        CosmeticUnlockability ember = cells.Single(c => ((EmblemData)c.item!).name == "Ember");
        Click(ember.Transform);
        Assert.Equal(CosmeticSelector.EquipText, _game.In(() => selector.actionButton!.GetComponentInChildren<Text>()!.Value));
        Assert.Equal(1, cells.Count(c => _game.In(() => c.selectedUI!.ActiveSelf)));
        Click(selector.actionButton!.Transform);
        Assert.Equal(1, badges);
        // Once the selected emblem is the equipped one there is nothing left to do with it, and
        // the button goes away.
        Assert.False(_game.In(() => selector.actionButton!.SceneObject.ActiveSelf));
        Assert.Same(ember.item, _game.In(vx_EmblemsDataBase.GetUserEmblem));
        Assert.True(_game.In(() => ember.equippedUI!.ActiveSelf) && !_game.In(() => cells[0].equippedUI!.ActiveSelf));

        // A stray key leaves the grid and its selection alone; only a forced build makes new cells.
        Click(cells[1].Transform);
        Key(KeyCode.Space);
        Assert.Equal(cells, _game.In(() => selector.instances.ToList()));
        Assert.True(_game.In(() => cells[1].IsAlive() && cells[1].selectedUI!.ActiveSelf));
        _game.Do(() => selector.Build(force: true));
        Step();
        // The rebuilt grid is as long as before but its first cell is a new object, not one from
        // the copied list.
        Assert.DoesNotContain(_game.In(() => selector.instances[0]), cells);
        Assert.Equal(cells.Count, _game.In(() => selector.instances.Count));

        // Back on the profile, the newly equipped emblem shows.
        Click(Find<Transform>("Window/Nav/ProfileButton"));
        Assert.Same(((EmblemData)ember.item!).Emblem, Find<RawImage>("Window/Pages/Profile/Emblem/Picture").Texture);
    }

    [Fact]
    public void The_card_grid_names_each_card_and_equips_a_free_one_which_the_profile_then_shows()
    {
        Click(Find<Transform>("Window/Nav/CallingCardsButton"));
        var selector = Find<vx_CallingCardSelector>("Window/Pages/Cards/Grid");
        List<CosmeticUnlockability> cells = _game.In(() => selector.instances.ToList());
        // The cells are built from a shared base type, so the cast reaches the name text that only
        // card cells have.
        Assert.All(cells, c => Assert.Equal(((CallingCardData)c.item!).Name, _game.In(() => ((vx_CallingCardUnlockability)c).nameText!.Value)));
        // A locked card's prices in both currencies stand side by side: 600 credits, 60 gold.
        vx_VEKTCoinPriceUI royal = cells.Single(c => ((CallingCardData)c.item!).Name == "Royal Guard").priceUI!;
        Assert.True(_game.In(() => royal.SceneObject.ActiveInHierarchy));
        Assert.Equal(["600", "60"], _game.In(() => royal.coins.Select(e => e.PriceText!.Value).ToArray()));
        // The edges are listed as icon, price, icon, price. Being equal to their sorted order and
        // free of duplicates means they strictly increase, so no two graphics start at the same
        // place.
        float[] lefts = _game.In(() => royal.coins.SelectMany(e => new[] { Left(e.CoinIcon!), Left(e.PriceText!) }).ToArray());
        Assert.Equal(lefts.Order(), lefts);
        Assert.Equal(lefts.Length, lefts.Distinct().Count());
        // Tide starts unlocked, so the action button equips it at once and the profile must then
        // show both its name and its picture.
        CosmeticUnlockability tide = cells.Single(c => ((CallingCardData)c.item!).Name == "Tide");
        Click(tide.Transform);
        Click(selector.actionButton!.Transform);
        Click(Find<Transform>("Window/Nav/ProfileButton"));
        Assert.Equal("Tide", Find<Text>("Window/Pages/Profile/Card/Name").Value);
        Assert.Same(((CallingCardData)tide.item!).Card, Find<RawImage>("Window/Pages/Profile/Card/Picture").Texture);
    }

    [Fact]
    public void Opening_the_open_page_does_nothing_an_unknown_page_is_refused_and_every_open_tells_each_page()
    {
        vx_BarracksWindow window = Window;
        int[] opened = new int[window.windows.Count];
        _game.Do(() =>
        {
            for (int i = 0; i < window.windows.Count; i++)
            {
                // The listener needs its own copy of the index. With the loop variable itself,
                // each listener would see the final value, 3, which is past the end of the
                // counters.
                int index = i;
                // A new event replaces the page's own, so only the counter hears about an opening.
                window.windows[i].onOpen = new UiEvent();
                window.windows[i].onOpen!.AddListener(() => opened[index]++);
            }
            // The profile is already open, so asking for it by name or by index must raise no
            // event.
            window.OpenWindow("profile");
            window.OpenWindow(0);
        });
        Assert.Equal([0, 0, 0], opened);
        _game.Do(() => window.OpenWindow("armoury"));
        Assert.Equal(0, window.CurrentWindow);
        Assert.Equal([0, 0, 0], opened);
        _game.Do(() => window.OpenWindow("cards"));
        // Opening a page raises the event once on each page and once more on the page being
        // opened; "cards" is at index 2, so it counts 2.
        Assert.Equal([1, 1, 2], opened);
        Assert.Equal("CALLING CARDS", Find<Text>("Window/Header/Title").Value);
        Assert.True(_game.In(() => Find<Transform>("Window/Pages/Cards").SceneObject.ActiveSelf && !Find<Transform>("Window/Pages/Profile").SceneObject.ActiveSelf));
    }

    [Fact]
    public void Back_and_escape_lead_to_the_main_menu()
    {
        Click(Find<Transform>("Window/Header/BackButton"));
        Step(3);
        Assert.Equal(Korvane.Menu.MainMenuScene.SceneName, _game.In(() => _game.Engine.Scenes.ActiveScene.Name));
        // The barracks scene is loaded afresh so that Escape is tried from the same starting point
        // as the back button.
        _game.Do(() => _game.Engine.Scenes.LoadScene(BarracksScene.SceneName));
        Step(3);
        Key(KeyCode.Escape);
        Step(3);
        Assert.Equal(Korvane.Menu.MainMenuScene.SceneName, _game.In(() => _game.Engine.Scenes.ActiveScene.Name));
    }
}
