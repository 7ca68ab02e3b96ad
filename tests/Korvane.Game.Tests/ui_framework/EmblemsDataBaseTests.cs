/*
 * Checks the emblem and calling-card database, the sprite animator, the coin views and the reading
 * of a published card pair, by direct calls and without simulated input. The constructor runs the
 * game's startup and installs the runtime data, after which tests read and change the shared
 * database and game data instances. An equipped item is stored in the preferences as its position
 * in a list, so shrinking or clearing a list changes what a stored number leads to. The animator
 * is stepped by hand, which keeps its timing exact.
 */
using Korvane.Content;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The framework's emblem database, its sprite animator, its coin views and the kill-cam card's id pair.</summary>
public sealed class EmblemsDataBaseTests : IDisposable
{
    private readonly HeadlessEngine _game = new(registerAssets: false);

    public EmblemsDataBaseTests() => _game.Do(() =>
    {
        KorvaneStartup.BeforeFirstScene(_game.Engine);
        Korvane.Services.VEKTMenuAdapter.InstallRuntimeData(_game.Engine);
    });

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_bots_index_is_zero_for_no_name_or_a_single_entry_and_otherwise_the_same_for_the_same_name_and_seed()
    {
        // With no name there is nothing to derive an index from, and with one entry there is no
        // choice, so these cases give 0 whatever the seed.
        Assert.Equal(0, vx_EmblemsDataBase.GetDeterministicIndex(string.Empty, 12, vx_EmblemsDataBase.EmblemSeed));
        Assert.Equal(0, vx_EmblemsDataBase.GetDeterministicIndex(null, 12, vx_EmblemsDataBase.EmblemSeed));
        Assert.Equal(0, vx_EmblemsDataBase.GetDeterministicIndex("Falcon", 1, vx_EmblemsDataBase.EmblemSeed));
        string[] names = ["Falcon", "Granite", "Rook", "Marlin", "Cinder", "Bishop", "Kestrel", "Drift", "Tundra", "Quill", "Vanta", "Helix"];
        int[] emblems = [.. names.Select(n => vx_EmblemsDataBase.GetDeterministicIndex(n, 12, vx_EmblemsDataBase.EmblemSeed))];
        int[] cards = [.. names.Select(n => vx_EmblemsDataBase.GetDeterministicIndex(n, 12, vx_EmblemsDataBase.CallingCardSeed))];
        // The indices are worked out a second time and must match, so a bot keeps its emblem from
        // one call to the next.
        Assert.Equal(emblems, names.Select(n => vx_EmblemsDataBase.GetDeterministicIndex(n, 12, vx_EmblemsDataBase.EmblemSeed)));
        Assert.All(emblems.Concat(cards), i => Assert.InRange(i, 0, 11));
        // The names spread over the list, and the two seeds choose differently.
        Assert.True(emblems.Distinct().Count() >= 5, string.Join(",", emblems));
        // Both arrays use the same names and length, so only the seed can make them differ; a
        // bot's card is therefore not tied to its emblem's position.
        Assert.NotEqual(emblems, cards);
    }

    [Fact]
    public void Lookups_fall_back_to_entry_zero_and_bots_take_entry_zero_when_random_items_are_off()
    {
        _game.Do(() =>
        {
            vx_EmblemsDataBase db = vx_EmblemsDataBase.Instance!;
            // The positions -1 and Count lie just outside either end of the list, and both give
            // entry 0 instead of throwing.
            Assert.Same(db.emblems[0], vx_EmblemsDataBase.GetEmblem(-1));
            Assert.Same(db.emblems[0], vx_EmblemsDataBase.GetEmblem(db.emblems.Count));
            Assert.Same(db.callingCards[3], vx_EmblemsDataBase.GetCallingCard(3));
            // An item that is not in the list has position -1, which a lookup would turn into
            // entry 0.
            Assert.Equal(-1, vx_EmblemsDataBase.GetEmblemID(new EmblemData()));
            // A stored id past the list (a list that shrank since) gives entry 0.
            Prefs.SetInt(PropertiesKeys.GetUniqueKeyForPlayer(vx_EmblemsDataBase.EmblemKey, vx_RelayNetwork.NickName), 99);
            Assert.Same(db.emblems[0], vx_EmblemsDataBase.GetUserEmblem());
            Assert.Contains(vx_EmblemsDataBase.GetBotEmblem("Rook"), db.emblems);
            // With random items off the name no longer matters, so three different names must all
            // give entry 0.
            db.useRandomItemsOnBots = false;
            Assert.All(new[] { "Rook", "Vanta", "Apex" }, n => Assert.Same(db.emblems[0], vx_EmblemsDataBase.GetBotEmblem(n)));
            Assert.All(new[] { "Rook", "Vanta", "Apex" }, n => Assert.Same(db.callingCards[0], vx_EmblemsDataBase.GetBotCallingCard(n)));
            // An empty list has no entry 0 to fall back to, so this is the case where the lookup
            // returns null.
            db.emblems.Clear();
            Assert.Null(vx_EmblemsDataBase.GetEmblem(0));
        });
    }

    [Fact]
    public void Equipping_stores_the_position_runs_the_callback_and_then_raises_the_update_once()
    {
        // One list collects both kinds of call, so it shows their order as well as their number.
        // The second "update" comes from equipping the calling card, which is given no callback.
        var order = new List<string>();
        _game.Do(() =>
        {
            vx_EmblemsDataBase db = vx_EmblemsDataBase.Instance!;
            vx_EmblemsDataBase.onBadgeUpdate += () => order.Add("update");
            vx_EmblemsDataBase.EquipEmblem(db.emblems[4], () => order.Add("callback"));
            Assert.Same(db.emblems[4], vx_EmblemsDataBase.GetUserEmblem());
            Assert.True(db.emblems[4].IsEquipped());
            vx_EmblemsDataBase.EquipCallingCard(db.callingCards[2], null);
            Assert.Same(db.callingCards[2], vx_EmblemsDataBase.GetUserCallingCard());
            // The framework's items number each list from 0, as the game's legacy numbers do.
            List<VEKTGameItem> items = vx_EmblemsDataBase.CollectDefaultItems();
            Assert.Equal(db.emblems.Count + db.callingCards.Count, items.Count);
            // The emblems come first and the cards follow, but each part numbers itself from 0.
            // The card at position emblems.Count + 2 therefore has the id 2.
            Assert.Equal((db.callingCards[2].Name, 2), (items[db.emblems.Count + 2].Name, items[db.emblems.Count + 2].ItemID));
            // The emblems must stand in the same order as the avatars of the game's content, since
            // a stored position has to mean the same item in both.
            Assert.Equal(CosmeticContent.Avatars().avatars.Select(a => a.vektId), db.emblems.Select(e => e.GetID()));
        });
        Assert.Equal(["callback", "update", "update"], order);
    }

    [Fact]
    public void Without_owned_first_the_grid_lists_hidden_items_too()
    {
        _game.Do(() =>
        {
            vx_EmblemsDataBase db = vx_EmblemsDataBase.Instance!;
            // The flag is changed before the grid is built, because the order and the hidden items
            // are decided during the build.
            db.showOwnedFirst = false;
            var panel = new SceneObject("Panel").AddComponent<RectTransform>();
            var template = new SceneObject("Cell");
            template.AddComponent<RectTransform>();
            template.AddComponent<vx_EmblemUnlockability>();
            template.SetActive(false);
            var holder = new SceneObject("Grid");
            // The holder stays inactive while the selector is added and its panel and template are
            // set. Switching it on then starts the build with both in place.
            holder.SetActive(false);
            var selector = holder.AddComponent<vx_EmblemSelector>();
            selector.panel = panel.Transform;
            selector.cellTemplate = template;
            holder.SetActive(true);
            Assert.Equal(db.emblems, selector.instances.Select(c => c.item));
        });
    }

    /// <summary>
    /// At 4 frames a second a frame lasts 0.25 seconds and a round of four lasts 1. With a delay of
    /// 0.5 the last frame is held until 1.5, so 1.45 still shows frame 3, 1.55 shows frame 0, and
    /// 1.8 is 0.3 into the new round, on frame 1. Without looping, playback ends at 1 second on
    /// frame 3.
    /// </summary>
    public static TheoryData<int, float, bool, float, float, int, bool> Animations => new()
    {
        // frames, fps, loop, delay, seconds → frame, still playing
        { 4, 4f, false, 0f, 0.5f, 2, true },
        { 4, 4f, false, 0f, 1f, 3, false },
        { 4, 4f, false, 0f, 3f, 3, false },
        { 4, 4f, true, 0f, 1.25f, 1, true },
        { 4, 4f, true, 0.5f, 1f, 3, true },
        { 4, 4f, true, 0.5f, 1.45f, 3, true },
        { 4, 4f, true, 0.5f, 1.55f, 0, true },
        { 4, 4f, true, 0.5f, 1.8f, 1, true },
        { 1, 4f, true, 0f, 5f, 0, true },
    };

    [Theory]
    [MemberData(nameof(Animations))]
    public void The_animator_stops_on_the_last_frame_or_holds_it_for_the_loop_delay_before_restarting(
        int count, float fps, bool loop, float delay, float seconds, int frame, bool playing)
    {
        // The time loop stops 0.0001 seconds short of its target so that rounding in the running
        // sum cannot add a step: 0.5 seconds takes exactly ten steps of 0.05.
        _game.Do(() =>
        {
            var image = new SceneObject("Image").AddComponent<Image>();
            var animator = image.SceneObject.AddComponent<vx_SpriteAnimator>();
            // The texture is as wide as all frames together, and each sprite takes its own strip
            // of four pixels, so the sprites can be told apart.
            var texture = new Texture2D(count * 4, 4);
            Sprite[] frames = [.. Enumerable.Range(0, count).Select(i => new Sprite(texture, new Rect(i * 4f, 0f, 4f, 4f)))];
            animator.SetSpriteSequence(frames, resetToFirst: true, keepPlaybackState: false);
            animator.SetLoop(loop);
            animator.SetLoopDelay(delay);
            animator.SetFrameRate(fps);
            // Steps of 50 ms, as frames come.
            for (float t = 0f; t < seconds - 1e-4f; t += 0.05f)
                animator.Step(0.05f);
            Assert.Equal((frame, playing), (animator.GetCurrentFrameIndex(), animator.IsPlaying()));
            Assert.Same(frames[frame], image.Sprite);
        });
    }

    [Fact]
    public void Prices_convert_per_currency_hide_a_refused_currency_for_good_and_a_view_of_no_currency_hides()
    {
        _game.Do(() =>
        {
            // A third currency worth 100 is added to the two shipped ones. Prices are divided by
            // the currency's worth and cut to whole numbers, so 150 shows as 150, 15 and 1.
            vx_GameData.Instance!.gameCoins.Add(new VEKTCoin { CoinName = "Crowns", Acronym = "CW", CoinValue = 100f });
            var root = new SceneObject("Price").AddComponent<RectTransform>();
            var price = root.SceneObject.AddComponent<vx_VEKTCoinPriceUI>();
            price.coins = [.. Enumerable.Range(0, 3).Select(i => new vx_VEKTCoinPriceUI.CoinUI
            {
                CoinID = i,
                PriceText = UiBuilder.Child<Text>(root.Transform, "Text" + i),
                CoinIcon = UiBuilder.Child<Image>(root.Transform, "Icon" + i),
            })];
            price.SetPrice(150);
            Assert.Equal(["150", "15", "1"], price.coins.Select(c => c.PriceText!.Value));
            Assert.Equal(3, price.coins.Select(c => c.CoinIcon!.Sprite).Distinct().Count());
            // The item refuses currency 1, so that entry is hidden. The plain price set afterwards
            // names no refused currency, and still must not bring it back.
            price.SetPrice(new VEKTItemUnlockability { Price = 900, NoAllowedCoins = [1] });
            Assert.Equal([true, false, true], price.coins.Select(c => c.PriceText!.SceneObject.ActiveSelf));
            price.SetPrice(300);
            Assert.False(price.coins[1].PriceText!.SceneObject.ActiveSelf);

            var view = new SceneObject("Balance").AddComponent<vx_VEKTCoinUI>();
            // There are only three currencies, so number 7 matches none, and the view hides both
            // its text and its icon.
            view.coin = 7;
            view.coinText = UiBuilder.Child<Text>(view.Transform, "Text");
            view.coinIconImg = UiBuilder.Child<Image>(view.Transform, "Icon");
            view.OnCoinUpdate(null);
            Assert.False(view.coinText.SceneObject.ActiveSelf || view.coinIconImg.SceneObject.ActiveSelf);
            view.coin = 0;
            // The update names currency 1 while the view shows currency 0. The view still
            // refreshes with its own balance of 500 and becomes visible again.
            vx_EventHandler.DispatchCoinUpdate(vx_GameData.Instance.gameCoins[1]);
            Assert.Equal("500", view.coinText.Value);
            Assert.True(view.coinText.SceneObject.ActiveSelf && view.coinIconImg.SceneObject.ActiveSelf);
        });
    }

    /// <summary>
    /// A pair needs exactly two parts joined by "&amp;", and both must fit an int; 99999999999 is
    /// larger than 2147483647 and is refused. A value that is not a string, such as the number 34,
    /// and null are refused without throwing.
    /// </summary>
    [Theory]
    [InlineData("3&4", true, 3, 4)]
    [InlineData("-1&0", true, -1, 0)]
    [InlineData("3", false, 0, 0)]
    [InlineData("&4", false, 0, 0)]
    [InlineData("3&", false, 0, 0)]
    [InlineData("3&4&5", false, 0, 0)]
    [InlineData("a&b", false, 0, 0)]
    [InlineData("99999999999&1", false, 0, 0)]
    [InlineData(34, false, 0, 0)]
    [InlineData(null, false, 0, 0)]
    public void A_published_card_pair_is_read_only_when_it_is_two_integers(object? value, bool read, int emblem, int card)
    {
        bool ok = vx_KillCamUIPro.TryReadPair(value, out int e, out int c);
        Assert.Equal(read, ok);
        // The two numbers are compared only after a successful read, so nothing is promised about
        // them when the read fails.
        if (read)
            Assert.Equal((emblem, card), (e, c));
    }
}
