/*
 * Checks the avatar and card catalogues from the unlock rules up to what is drawn. Small
 * catalogues built by hand serve the lookup rules, while the shipped ones from CosmeticContent
 * serve the drawing, bot and content checks. Purchases live in a set that the tests fill and the
 * catalogues reach through the engine's global references, so calls that depend on them run inside
 * the engine with Do. Lookups go from an account, a remote player's properties or a bot's name to
 * a definition, and the portrait and card visuals then bind that definition into a slot.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Content;
using Korvane.Game.Tests.Services;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;
using Korvane.Services;

namespace Korvane.Game.Tests.Menu;

/// <summary>The avatar and card catalogues: when an item counts as unlocked or listed, how a definition is found
/// from an account or another player's properties, and how portraits and cards draw it.</summary>
public sealed class CosmeticCatalogTests : IDisposable
{
    /// <summary>
    /// The engine's own assets are left unregistered so that the constructor can supply global
    /// references that lead to the test's purchase database.
    /// </summary>
    private readonly HeadlessEngine _game = new(registerAssets: false);
    private readonly PurchaseDatabase _database = new();
    /// <summary>
    /// Clients made by Player stay listed here because each must outlive the helper that creates it
    /// and be disposed with the test.
    /// </summary>
    private readonly List<RelayClient> _clients = [];

    /// <summary>
    /// The references are built by a factory, but each holds the one database of this test, so a
    /// purchase added later is still seen. xUnit makes a new instance for every test case, which
    /// keeps purchases from leaking between rows.
    /// </summary>
    public CosmeticCatalogTests() =>
        _game.Engine.Resources.Register(vx_GlobalReferences.ResourceName, () => new vx_GlobalReferences { databaseHandler = _database });

    /// <summary>
    /// Relay clients go first, while the engine is still there.
    /// </summary>
    public void Dispose()
    {
        foreach (RelayClient client in _clients)
            client.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// A purchase does not help a LevelUpOnly item, and such an item with unlock level 0 stays
    /// locked even at level 50. PurchasedOrLevelUp takes either way: level 8 of 8 without a
    /// purchase, or level 1 with one. Hidden and VIPOnly are locked and unlisted even when bought.
    /// A method cast from 9 goes by the purchase alone and stays listed.
    /// </summary>
    public static TheoryData<UnlockabilityMethod, int, int, bool, bool, bool> UnlockRules => new()
    {
        // method, unlock level, player level, purchased, unlocked, listed
        { UnlockabilityMethod.UnlockedByDefault, 0, 1, false, true, true },
        { UnlockabilityMethod.LevelUpOnly, 5, 4, false, false, true },
        { UnlockabilityMethod.LevelUpOnly, 5, 5, false, true, true },
        { UnlockabilityMethod.LevelUpOnly, 5, 9, false, true, true },
        { UnlockabilityMethod.LevelUpOnly, 5, 4, true, false, true },
        { UnlockabilityMethod.LevelUpOnly, 0, 50, false, false, true },
        { UnlockabilityMethod.PurchasedOrLevelUp, 8, 7, false, false, true },
        { UnlockabilityMethod.PurchasedOrLevelUp, 8, 8, false, true, true },
        { UnlockabilityMethod.PurchasedOrLevelUp, 8, 1, true, true, true },
        { UnlockabilityMethod.PurchasedOnly, 3, 30, false, false, true },
        { UnlockabilityMethod.PurchasedOnly, 0, 1, true, true, true },
        { UnlockabilityMethod.Hidden, 2, 30, true, false, false },
        { UnlockabilityMethod.VIPOnly, 2, 30, true, false, false },
        { (UnlockabilityMethod)9, 0, 1, true, true, true },
        { (UnlockabilityMethod)9, 0, 1, false, false, true },
    };

    [Theory]
    [MemberData(nameof(UnlockRules))]
    public void Unlocking_follows_the_method_the_level_and_the_purchase_records(UnlockabilityMethod method, int unlockLevel,
        int playerLevel, bool purchased, bool unlocked, bool listed)
    {
        // Both kinds share one rule object and the number 3, so any difference in the outcome
        // would come from the kind and not from the data.
        var unlock = new VEKTItemUnlockability { UnlockMethod = method, UnlockAtLevel = unlockLevel };
        var avatar = new AvatarDefinition { id = "a", vektId = 3, unlock = unlock };
        var card = new CardDefinition { id = "c", vektId = 3, unlock = unlock };
        if (purchased)
        {
            // The same number is recorded once under each kind's item type, since the purchase
            // lookup needs type and number to match together.
            _database.Purchased.Add(((int)VEKTItemType.Emblem, 3));
            _database.Purchased.Add(((int)VEKTItemType.CallingCard, 3));
        }
        _game.Do(() =>
        {
            Assert.Equal((unlocked, listed), (avatar.IsUnlocked(playerLevel), avatar.IsVisible));
            Assert.Equal((unlocked, listed), (card.IsUnlocked(playerLevel), card.IsVisible));
        });
    }

    [Fact]
    public void Purchases_are_looked_up_under_each_kinds_own_item_type_and_a_card_without_a_number_is_never_bought()
    {
        var unlock = new VEKTItemUnlockability { UnlockMethod = UnlockabilityMethod.PurchasedOnly };
        // Number 2 is bought as a calling card only, so the avatar with the same number must stay
        // locked.
        _database.Purchased.Add(((int)VEKTItemType.CallingCard, 2));
        // An avatar numbered -1 is looked up like any other and finds this record, which belongs
        // to the Emblem type and so does nothing for a card.
        _database.Purchased.Add(((int)VEKTItemType.Emblem, -1));
        _game.Do(() =>
        {
            Assert.False(new AvatarDefinition { vektId = 2, unlock = unlock }.IsUnlocked(1));
            Assert.True(new CardDefinition { vektId = 2, unlock = unlock }.IsUnlocked(1));
            Assert.True(new AvatarDefinition { vektId = -1, unlock = unlock }.IsUnlocked(1));
            Assert.False(new CardDefinition { vektId = -1, unlock = unlock }.IsUnlocked(1));
        });
    }

    /// <summary>
    /// A non-empty text id decides alone: an unknown one gives the default, without trying the
    /// number 2 beside it. A null, empty or non-text id hands over to the number, which must be an
    /// int; "2" and 2L are passed over. With no usable number the search is for -1, which finds the
    /// avatar that carries it. Number 9 matches nothing and gives the default.
    /// </summary>
    public static TheoryData<object?, object?, string> AvatarProperties => new()
    {
        // "kv.avatarId", "kv.avatar" → the avatar shown
        { "blue", 2, "blue" },
        { null, 2, "red" },
        { string.Empty, 2, "red" },
        { null, null, "unnumbered" },
        { "gone-from-this-build", 2, "default" },
        { null, "2", "unnumbered" },
        { 7, 1, "blue" },
        { null, 2L, "unnumbered" },
        { null, 9, "default" },
    };

    [Theory]
    [MemberData(nameof(AvatarProperties))]
    public void Another_players_avatar_is_found_by_id_then_by_number_and_values_of_another_type_are_ignored(
        object? id, object? legacy, string shown)
    {
        AvatarCatalog catalog = Avatars();
        RelayPlayer player = Player(RelayRoomContract.AvatarIdKey, id, RelayRoomContract.AvatarKey, legacy);
        Assert.Equal(shown, catalog.Player(player)!.id);
    }

    [Fact]
    public void Without_a_player_or_card_properties_the_default_card_is_shown_even_when_a_card_carries_minus_one()
    {
        CardCatalog catalog = Cards();
        // Puts -1 on the "plain" card to set a trap: an avatar with that number would be found for
        // a player without properties, but a card must not be.
        catalog.cards[1].vektId = -1;
        Assert.Equal("default", catalog.Player(null)!.id);
        Assert.Equal("default", catalog.Player(Player(RelayRoomContract.CardIdKey, null, RelayRoomContract.CardKey, null))!.id);
        Assert.Equal("gold", catalog.Player(Player(RelayRoomContract.CardIdKey, null, RelayRoomContract.CardKey, 4))!.id);
        // As with avatars, an unknown id is final; the valid number 4 next to it, which is "gold",
        // is not used.
        Assert.Equal("default", catalog.Player(Player(RelayRoomContract.CardIdKey, "none-such", RelayRoomContract.CardKey, 4))!.id);
        Assert.Equal("default", Avatars().Player(null)!.id);
    }

    [Fact]
    public void A_stored_card_no_longer_unlocked_is_published_as_the_default_and_a_level_card_once_the_level_is_reached()
    {
        CardCatalog catalog = Cards();
        // "gold" can only be had by purchase, so level 3 does not matter for it, but it does for
        // the "level-six" card tried later.
        var account = new PlayerAccountData { CardId = "gold", Progression = new PlayerProgressionData { Level = 3 } };
        _game.Do(() =>
        {
            Assert.Equal("default", catalog.Local(account)!.id);
            // The record is for number 4, that of "gold". The stored id has not changed, so the
            // next lookup must judge the unlock anew rather than remember the default.
            _database.Purchased.Add(((int)VEKTItemType.CallingCard, 4));
            Assert.Equal("gold", catalog.Local(account)!.id);
            account.CardId = "level-six";
            Assert.Equal("default", catalog.Local(account)!.id);
            // Reaching level 6 exactly is enough, and the account's stored choice comes back
            // without being set again.
            account.Progression.Level = 6;
            Assert.Equal("level-six", catalog.Local(account)!.id);
        });
        // The avatar is the stored one, locked or not: what the player chose is not taken away by a lookup.
        AvatarCatalog avatars = Avatars();
        // "locked" has the Hidden method and would fail any unlock check. The id also wins over
        // Avatar = 0, which would have given the default.
        Assert.Equal("locked", avatars.Local(new PlayerAccountData { AvatarId = "locked", Avatar = 0 })!.id);
        // An empty stored id falls back to the number, and 2 is "red".
        Assert.Equal("red", avatars.Local(new PlayerAccountData { AvatarId = string.Empty, Avatar = 2 })!.id);
    }

    [Fact]
    public void The_account_refuses_an_avatar_or_card_below_its_level_and_takes_it_once_the_level_is_reached()
    {
        using var folder = new AccountFolder();
        // One level rule serves both items, so the account's step from level 1 to 3 opens them
        // together.
        var level = new VEKTItemUnlockability { UnlockMethod = UnlockabilityMethod.LevelUpOnly, UnlockAtLevel = 3 };
        var avatar = new AvatarDefinition { id = "veteran", vektId = 5, unlock = level };
        var card = new CardDefinition { id = "veteran-card", vektId = 5, unlock = level };
        _game.Do(() =>
        {
            PlayerAccountService account = folder.Open();
            Assert.Equal(1, account.Experience.Level);
            Assert.False(account.Avatar(avatar));
            Assert.False(account.Card(card));
            // A refusal must leave the account untouched, so both ids are still empty and no
            // half-made choice is kept.
            Assert.Equal((string.Empty, string.Empty), (account.Current.AvatarId, account.Current.CardId));
        });
        // Raises the stored account to level 3 by replacing text in its JSON. Replace changes
        // nothing when the text is not found, so a change in the field order or format shows up as
        // a failed level check after the next Open.
        folder.Write(folder.Path, AccountFolder.Account("0123456789abcdef0123456789abcdef").Replace(
            "\"totalExperience\":0,\"level\":1,\"experienceInLevel\":0", "\"totalExperience\":700,\"level\":3,\"experienceInLevel\":0",
            StringComparison.Ordinal));
        _game.Do(() =>
        {
            // The account is opened again so that the level comes from the rewritten data and not
            // from the first service.
            PlayerAccountService account = folder.Open();
            Assert.Equal(3, account.Experience.Level);
            Assert.True(account.Avatar(avatar));
            Assert.True(account.Card(card));
            // Choosing an avatar stores its id and its number 5 together, which keeps the lookup
            // by number in step with the id.
            Assert.Equal(("veteran", 5, "veteran-card"), (account.Current.AvatarId, account.Current.Avatar, account.Current.CardId));
        });
    }

    /// <summary>
    /// Ten frames at 10 a second last 1 second, and the 0.5 second delay makes a loop of 1.5. So
    /// 1.2 seconds still shows frame 9, 1.5 starts again at 0, and 1.65 is 0.15 into the new loop,
    /// frame 1. Without looping the last frame stays, and a negative time gives frame 0. A rate of
    /// 0 still yields a valid frame. The answer -1 means that there is nothing to play, from no
    /// frames or no animation.
    /// </summary>
    public static TheoryData<bool, int, float, float, bool, float, int> Frames => new()
    {
        // animated, frames, fps, loop delay, loop, seconds → frame
        { true, 10, 10f, 0.5f, true, 0f, 0 },
        { true, 10, 10f, 0.5f, true, 0.45f, 4 },
        { true, 10, 10f, 0.5f, true, 0.9f, 9 },
        { true, 10, 10f, 0.5f, true, 1.2f, 9 },
        { true, 10, 10f, 0.5f, true, 1.49f, 9 },
        { true, 10, 10f, 0.5f, true, 1.5f, 0 },
        { true, 10, 10f, 0.5f, true, 1.65f, 1 },
        { true, 10, 10f, 0f, true, 1.05f, 0 },
        { true, 4, 4f, 0f, false, 1f, 3 },
        { true, 4, 4f, 0f, false, 60f, 3 },
        { true, 4, 4f, 0f, false, -2f, 0 },
        { true, 3, 0f, 0f, true, 150f, 1 },
        { true, 0, 10f, 0f, true, 1f, -1 },
        { false, 10, 10f, 0f, true, 0.5f, -1 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void An_animation_holds_its_last_frame_for_the_loop_delay_and_one_that_does_not_loop_stops_there(
        bool animated, int count, float fps, float delay, bool loop, float seconds, int frame) =>
        Assert.Equal(frame, CosmeticAnimation.Frame(animated, count, fps, delay, loop, seconds));

    [Fact]
    public void A_portrait_clamps_the_size_blends_its_background_shows_the_vignette_and_border_by_alpha_and_keeps_a_masking_slot()
    {
        _game.Do(() =>
        {
            // Must come before the first Bind, because the portrait is made from a template
            // registered with the engine.
            CosmeticContent.Register(_game.Engine);
            AvatarCatalog catalog = CosmeticContent.Avatars();
            Graphic slot = Slot("Slot");
            // The values sit at the edges on purpose: a size above the limit and a red background
            // with no alpha at all.
            var big = new AvatarDefinition { id = "big", size = 3f, background = new Color(1f, 0f, 0f, 0f), image = new Texture2D(4, 4) };
            AvatarPortrait.Bind(slot, big, catalog);
            AvatarPortrait portrait = slot.Transform.Find(AvatarPortrait.ChildName)!.SceneObject.GetComponent<AvatarPortrait>()!;
            // Size 3 is cut to the upper limit of 2; the small avatar further down tests the lower
            // one.
            Assert.Equal(2f, portrait.artwork!.Transform.LocalScale.X);
            // With alpha 0 none of the red is mixed in, and what remains is the portrait's dark
            // base colour. It is opaque, so the slot never shows through.
            Assert.Equal(new Color(0.094f, 0.094f, 0.094f, 1f), portrait.background!.Color);
            // The slot's own graphic turns clear once the portrait covers it.
            Assert.Equal(0f, slot.Color.A);
            Assert.True(portrait.vignette!.Enabled && portrait.border!.Enabled);
            Assert.Equal(big.image, portrait.artwork.Texture);
            Assert.Equal(Color.White, portrait.artwork.Color);
            RectTransform stretched = portrait.SceneObject.GetComponent<RectTransform>()!;
            // Anchors at the corners with zero offsets make the portrait fill its slot whatever
            // size the slot has.
            Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero),
                (stretched.AnchorMin, stretched.AnchorMax, stretched.OffsetMin, stretched.OffsetMax));

            // The opposite edges: a size below the limit, an opaque background that must come out
            // unmixed, and an outline and vignette with no alpha.
            var small = new AvatarDefinition
            {
                id = "small", size = 0.1f, background = new Color(0.2f, 0.4f, 0.6f, 1f),
                outline = new Color(1f, 1f, 1f, 0f), vignette = new Color(0f, 0f, 0f, 0f),
            };
            AvatarPortrait.Bind(slot, small, catalog);
            // The second Bind reuses the child made by the first, so the portrait variable still
            // points at the live one and slots do not pile up children.
            Assert.Equal(1, slot.Transform.ChildCount);
            Assert.Equal(0.5f, portrait.artwork.Transform.LocalScale.X);
            Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), portrait.background.Color);
            // A part with alpha 0 is switched off altogether, not just drawn clear.
            Assert.False(portrait.vignette.Enabled || portrait.border.Enabled);
            // No picture: the artwork turns clear rather than drawing a white square.
            Assert.Equal(0f, portrait.artwork.Color.A);

            Graphic masked = Slot("Masked");
            // The Mask needs the slot's graphic to cut out the shape of its children, so here the
            // slot must keep its alpha.
            masked.SceneObject.AddComponent<Mask>();
            AvatarPortrait.Bind(masked, small, catalog);
            Assert.Equal(1f, masked.Color.A);

            Graphic untemplated = Slot("Untemplated");
            // An unknown template name means no portrait is added, and then the slot must stay
            // visible, or an empty hole would be left in the page.
            AvatarPortrait.Bind(untemplated, small, new AvatarCatalog { defaultAvatar = small, portraitPrefab = "none-such" });
            Assert.Null(untemplated.Transform.Find(AvatarPortrait.ChildName));
            Assert.Equal(1f, untemplated.Color.A);
        });
    }

    [Fact]
    public void Binding_the_shown_avatar_again_keeps_its_animation_running_and_frames_cut_their_part_of_the_sheet()
    {
        _game.Do(() => CosmeticContent.Register(_game.Engine));
        AvatarCatalog catalog = _game.In(CosmeticContent.Avatars);
        // Single also demands that exactly one shipped avatar is animated; adding another would
        // make this line throw.
        AvatarDefinition pulse = catalog.avatars.Single(a => a.animated);
        Graphic slot = _game.In(() => Slot("Slot"));
        _game.Do(() => AvatarPortrait.Bind(slot, pulse, catalog));
        // Only one portrait has been bound in this engine, so the first one found is the right
        // one.
        AvatarPortrait portrait = _game.In(() => EngineObject.FindFirst<AvatarPortrait>()!);
        // The start time is what a needless restart would change, so it is kept for comparison.
        float started = portrait.started;
        // Fifteen steps of 0.02 seconds make the 0.3 seconds that the frame check below relies on.
        for (int i = 0; i < 15; i++)
            _game.Step(0.02f);
        // Pages may bind the same avatar again on a refresh; that must not throw the animation
        // back to its first frame.
        _game.Do(() => AvatarPortrait.Bind(slot, pulse, catalog));
        Assert.Equal(started, portrait.started);
        // 0.3 s at ten frames a second: the fourth frame, a quarter of the way along an eight-frame sheet.
        Texture sheet = pulse.frames![0].Texture!;
        Assert.Equal(sheet, _game.In(() => portrait.artwork!.Texture));
        Rect uv = _game.In(() => portrait.artwork!.UvRect);
        // The fourth frame has index 3, so the cut starts at 3/8 of the sheet's width and is 1/8
        // wide, over the full height.
        Assert.Equal(new Rect(3f / 8f, 0f, 1f / 8f, 1f), uv);
        // Where a still picture is asked for, an animated avatar answers with its first frame.
        Assert.Same(pulse.frames[0], pulse.Sprite);
    }

    [Fact]
    public void A_card_binds_into_its_slot_and_answers_none_without_a_template()
    {
        _game.Do(() =>
        {
            CosmeticContent.Register(_game.Engine);
            CardCatalog catalog = CosmeticContent.Cards();
            Graphic slot = Slot("CardSlot");
            // Unlike a portrait, a card turns its slot clear even when the slot carries a Mask.
            slot.SceneObject.AddComponent<Mask>();
            CardVisual? visual = CardVisual.Bind(slot, catalog.cards[2], catalog);
            Assert.NotNull(visual);
            Assert.Equal(0f, slot.Color.A);
            Assert.Equal(catalog.cards[2].image, visual.artwork!.Texture);
            // Binding another card into the same slot returns the visual already there and only
            // changes its picture, so callers may keep the reference.
            Assert.Same(visual, CardVisual.Bind(slot, catalog.cards[3], catalog));
            Assert.Equal(catalog.cards[3].image, visual.artwork.Texture);
            Assert.True(visual.border!.Enabled);
            // Without a template there is nothing to build, and the answer is null instead of an
            // exception; a missing slot is treated the same way in the next check.
            Assert.Null(CardVisual.Bind(Slot("Other"), catalog.cards[2], new CardCatalog { visualPrefab = null }));
            Assert.Null(CardVisual.Bind(null, catalog.cards[2], catalog));
        });
    }

    [Fact]
    public void A_bot_shows_the_avatar_and_card_its_name_gives_on_every_client_and_the_default_for_an_id_not_in_the_catalogue()
    {
        // The names are fixed because the picks depend on them: the test needs at least two of
        // them to lead to different avatars.
        string[] bots = ["Falcon", "Granite", "Rook", "Marlin", "Vanta", "Apex"];
        (string, string)[] Seen()
        {
            // Every call starts an engine of its own, to act as a separate client that knows
            // nothing but the bots' names.
            using var client = new HeadlessEngine();
            return client.In(() =>
            {
                // Clears the profiles held outside the engine, so that the second reading has to
                // work them out again and is not simply handed the first one's.
                BotProfiles.Reset();
                AvatarCatalog avatars = CosmeticContent.Avatars();
                CardCatalog cards = CosmeticContent.Cards();
                return bots.Select(b => (avatars.Bot(b)!.id, cards.Bot(b)!.id)).ToArray();
            });
        }
        (string Avatar, string Card)[] first = Seen();
        // Two clients that exchange nothing must reach the same picks, or players would see the
        // same bot with different looks.
        Assert.Equal(first, Seen());
        Assert.All(first, s => Assert.Contains(s.Avatar, (string[])["recruit", "falcon", "ember", "glacier", "viper", "onyx"]));
        Assert.All(first, s => Assert.Contains(s.Card, (string[])["standard", "dawn", "tide", "forge", "nightfall"]));
        Assert.True(first.Select(s => s.Avatar).Distinct().Count() > 1, "every bot shows the same avatar");
        using var other = new HeadlessEngine();
        // The small test catalogue has none of the shipped ids, so whatever id the name gives ends
        // in the default.
        Assert.Equal("default", other.In(() => Avatars().Bot("Falcon")!.id));
        Assert.Equal("default", other.In(() => Cards().Bot("Falcon")!.id));
    }

    [Fact]
    public void The_shipped_items_have_unique_ids_their_position_as_number_and_pictures_that_all_differ()
    {
        AvatarCatalog avatars = CosmeticContent.Avatars();
        CardCatalog cards = CosmeticContent.Cards();
        Assert.Equal(avatars.avatars.Length, avatars.avatars.Select(a => a.id).Distinct().Count());
        Assert.Equal(cards.cards.Length, cards.cards.Select(c => c.id).Distinct().Count());
        // The number must equal the place in the array. An item put in the middle moves those
        // after it, and they fail here until renumbered.
        Assert.Equal(Enumerable.Range(0, avatars.avatars.Length), avatars.avatars.Select(a => a.vektId));
        Assert.Equal(Enumerable.Range(0, cards.cards.Length), cards.cards.Select(c => c.vektId));
        // The default must be the very object at index 0, not a copy with the same id.
        Assert.Same(avatars.avatars[0], avatars.defaultAvatar);
        Assert.Same(cards.cards[0], cards.defaultCard);
        // The fallback has to be open to everyone, since it replaces items that are locked or
        // unknown.
        Assert.Equal(UnlockabilityMethod.UnlockedByDefault, avatars.defaultAvatar!.unlock.UnlockMethod);
        // Avatars and cards go into one list, so a card that repeats an avatar's picture is caught
        // as well. A card without a still image is judged by its first frame.
        string[] pictures =
        [
            .. avatars.avatars.Select(a => Digest(a.Sprite!)),
            .. cards.cards.Select(c => Digest(c.image is { } image ? Sprite.Create(image) : c.frames![0])),
        ];
        Assert.Equal(pictures.Length, pictures.Distinct().Count());
        // Every picture holds more than its ground: a shape and the initials.
        Assert.All(avatars.avatars, a => Assert.True(Colours(a.Sprite!) >= 3, a.id));
        // The bots' avatars and emblems name shipped items.
        var bots = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(HeadlessEngine.ContentDirectory, "Korvane", "BotCatalog.json")));
        // An id that is in the bot list but not in the catalogue would quietly show the default,
        // so each is checked by name here.
        Assert.All(bots.RootElement.GetProperty("avatars").EnumerateArray(), e => Assert.Contains(avatars.avatars, a => a.id == e.GetString()));
        Assert.All(bots.RootElement.GetProperty("emblems").EnumerateArray(), e => Assert.Contains(cards.cards, c => c.id == e.GetString()));
    }

    /// <summary>
    /// Hashes the pixels inside the sprite's own rectangle, row by row, so frames cut from one
    /// sheet get different digests. HashCode is seeded anew for each process, so the values may be
    /// compared within a run but never stored.
    /// </summary>
    private static string Digest(Sprite sprite)
    {
        var texture = (Texture2D)sprite.Texture!;
        var hash = new HashCode();
        for (int y = (int)sprite.Rect.Y; y < sprite.Rect.Y + sprite.Rect.Height; y++)
        {
            for (int x = (int)sprite.Rect.X; x < sprite.Rect.X + sprite.Rect.Width; x++)
                hash.Add(texture.GetPixel(x, y));
        }
        return hash.ToHashCode().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Counts distinct colours after conversion to Color32, so shades that round to the same 8-bit
    /// values count once. The caller asks for three: the ground plus at least two more.
    /// </summary>
    private static int Colours(Sprite sprite)
    {
        var texture = (Texture2D)sprite.Texture!;
        var seen = new HashSet<Color32>();
        for (int y = 0; y < sprite.Rect.Height; y++)
        {
            for (int x = (int)sprite.Rect.X; x < sprite.Rect.X + sprite.Rect.Width; x++)
                seen.Add(texture.GetPixel(x, y));
        }
        return seen.Count;
    }

    /// <summary>
    /// Has to run inside the engine, as it searches the scene for a canvas and makes one only when
    /// none exists. The grey starts at alpha 1, which lets a test tell whether Bind has cleared the
    /// slot or left it alone.
    /// </summary>
    private static Graphic Slot(string name)
    {
        var canvas = EngineObject.FindFirst<Canvas>() ?? UiBuilder.Canvas("Canvas", new Vector2(1280f, 720f));
        RectTransform rect = UiBuilder.Child(canvas.Transform, name);
        rect.SizeDelta = new Vector2(96f, 96f);
        Image image = rect.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.3f, 0.3f, 0.3f, 1f);
        return image;
    }

    /// <summary>
    /// The entries cover the lookup cases: "unnumbered" carries -1, the value searched for when no
    /// number is given, and "locked" can never be unlocked. The fallback is both a list entry and
    /// the default, so it is found by id, by number 0 and by a failed search.
    /// </summary>
    private static AvatarCatalog Avatars()
    {
        var fallback = new AvatarDefinition { id = "default", vektId = 0 };
        return new AvatarCatalog
        {
            avatars =
            [
                fallback,
                new AvatarDefinition { id = "blue", vektId = 1 },
                new AvatarDefinition { id = "red", vektId = 2 },
                new AvatarDefinition { id = "unnumbered", vektId = -1 },
                new AvatarDefinition { id = "locked", vektId = 4, unlock = new VEKTItemUnlockability { UnlockMethod = UnlockabilityMethod.Hidden } },
            ],
            defaultAvatar = fallback,
        };
    }

    /// <summary>
    /// Holds one card for each way to a result: "level-six" opens by level alone and "gold" by
    /// purchase alone. Its number 4 is the one the tests record as bought.
    /// </summary>
    private static CardCatalog Cards()
    {
        var fallback = new CardDefinition { id = "default", vektId = 0 };
        return new CardCatalog
        {
            cards =
            [
                fallback,
                new CardDefinition { id = "plain", vektId = 1 },
                new CardDefinition { id = "level-six", vektId = 3, unlock = new VEKTItemUnlockability { UnlockMethod = UnlockabilityMethod.LevelUpOnly, UnlockAtLevel = 6 } },
                new CardDefinition { id = "gold", vektId = 4, unlock = new VEKTItemUnlockability { UnlockMethod = UnlockabilityMethod.PurchasedOnly } },
            ],
            defaultCard = fallback,
        };
    }

    // A player as a client holds it, with the properties as received.
    private RelayPlayer Player(string idKey, object? id, string legacyKey, object? legacy)
    {
        // The client is never connected; its local player merely carries the properties.
        var client = new RelayClient(new RelaySettings());
        _clients.Add(client);
        PropertyTable properties = client.LocalPlayer.CustomProperties;
        // A null leaves the key out of the table, which is how the rows express a property that
        // was never sent.
        if (id is not null)
            properties[idKey] = id;
        if (legacy is not null)
            properties[legacyKey] = legacy;
        return client.LocalPlayer;
    }

    /// <summary>
    /// Stands in for the stored purchases with a set of type and number pairs, so a test decides
    /// what is owned and can add to it midway.
    /// </summary>
    private sealed class PurchaseDatabase : vx_PlayerPrefsDatabase
    {
        public HashSet<(int Type, int Id)> Purchased { get; } = [];

        public override bool IsItemPurchased(int itemType, int itemID) => Purchased.Contains((itemType, itemID));
    }
}
