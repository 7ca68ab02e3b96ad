/*
 * Checks which avatars and calling cards the customization page offers, previews and stores for a
 * player of a given level. Where the level matters, AtLevel writes an account file before the menu
 * opens, so the menu loads it like any stored account. The tests then click their way from the
 * play panel through the profile to the page, and read the grids, previews and account back
 * through the helpers at the end of the class. Grid options and catalogue entries share one order:
 * entry i is child i of the grid, while the option names count from 1, so index 0 is Card1 or
 * Avatar1.
 */
using System.Globalization;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Game.Tests.Menu;

/// <summary>The customization page with the shipped avatars and calling cards, played with the mouse: what each grid
/// lists and locks at the player's level, the preview, the question before a change, and a stored choice that is no
/// longer unlocked.</summary>
public sealed class CustomizationPageTests
{
    private const string Page = MainMenuController.AvatarPage;
    private const string Avatars = MainMenuProfileController.Avatars;
    private const string Cards = MainMenuCardsController.Grid;
    /// <summary>
    /// The space before the slash belongs to the path in both questions and must stay, or the
    /// dialog is not found.
    /// </summary>
    private const string AvatarQuestion = "ConfirmationModal /ChangeAvatarModal";
    private const string CardQuestion = "ConfirmationModal /ChangeCardModal";
    /// <summary>
    /// Yes and Cancel are suffixes, appended to the path of either question.
    /// </summary>
    private const string Yes = "/DialogPanel/ActionsContainer/PrimaryButton";
    private const string Cancel = "/DialogPanel/ActionsContainer/SecondaryButton";

    /// <summary>
    /// A price or level of 0 is left out for the purchasable methods, but LevelUpOnly still prints
    /// Level 0. The slash belongs to the level part, so with price 0 and level 12 it follows Locked
    /// directly.
    /// </summary>
    [Theory]
    [InlineData(UnlockabilityMethod.VIPOnly, 0, 0, "Locked · VIP")]
    [InlineData(UnlockabilityMethod.LevelUpOnly, 0, 0, "Locked · Level 0")]
    [InlineData(UnlockabilityMethod.LevelUpOnly, 300, 6, "Locked · Level 6")]
    [InlineData(UnlockabilityMethod.PurchasedOnly, 0, 0, "Locked")]
    [InlineData(UnlockabilityMethod.PurchasedOnly, 600, 9, "Locked · Price 600")]
    [InlineData(UnlockabilityMethod.PurchasedOrLevelUp, 500, 12, "Locked · Price 500 / Level 12")]
    [InlineData(UnlockabilityMethod.PurchasedOrLevelUp, 500, 0, "Locked · Price 500")]
    [InlineData(UnlockabilityMethod.PurchasedOrLevelUp, 0, 12, "Locked / Level 12")]
    public void A_locked_card_says_why_in_the_fallback_texts(UnlockabilityMethod method, int price, int level, string reads)
    {
        using var game = new HeadlessEngine(registerAssets: false);
        var card = new CardDefinition { unlock = new VEKTItemUnlockability { UnlockMethod = method, Price = price, UnlockAtLevel = level } };
        Assert.Equal(reads, game.In(() => MainMenuCardsController.LockText(card)));
    }

    /// <summary>Player level, then for each shipped card in order whether its option is listed and whether it is
    /// locked: level cards open at their level, the purchasable ones stay locked, hidden and VIP ones are not listed.</summary>
    public static TheoryData<int, string> CardLocks => new()
    {
        { 1, "standard:open dawn:open tide:open forge:open nightfall:open surge:locked circuit:locked thunder:locked royal:locked legend:- architect:-" },
        { 2, "standard:open dawn:open tide:open forge:open nightfall:open surge:open circuit:locked thunder:locked royal:locked legend:- architect:-" },
        { 4, "standard:open dawn:open tide:open forge:open nightfall:open surge:open circuit:open thunder:locked royal:locked legend:- architect:-" },
        { 8, "standard:open dawn:open tide:open forge:open nightfall:open surge:open circuit:open thunder:open royal:locked legend:- architect:-" },
    };

    [Theory]
    [MemberData(nameof(CardLocks))]
    public void The_card_grid_lists_the_catalogue_and_unlocks_level_cards_at_their_level(int level, string expected)
    {
        using var rig = new MenuRig(beforeMenu: AtLevel(level));
        // Confirms that the written account was loaded at the wanted level, so a wrong lock list
        // below cannot come from a bad setup.
        Assert.Equal(level, rig.In(() => rig.Menu.Services!.Account!.Experience.Level));
        OpenCards(rig);
        Assert.Equal(expected, rig.In(() =>
        {
            CardDefinition[] cards = rig.Menu.Services!.Configuration.cards!.cards;
            Transform grid = UiPath.Find(rig.Menu.View!.Root, Cards);
            var states = new List<string>();
            for (int i = 0; i < cards.Length; i++)
            {
                Transform option = grid.GetChild(i);
                // Hidden is tested before locked, so an option that is not listed reads "-"
                // whatever its lock state. At level 1 the sixth card gives "surge:locked".
                string state = !option.SceneObject.ActiveSelf ? "-"
                    : option.Find("LockedState")!.SceneObject.ActiveSelf ? "locked" : "open";
                states.Add(cards[i].id + ":" + state);
            }
            // Joining all states into one string makes a failure show the whole grid at once.
            return string.Join(' ', states);
        }));
        // Options past the catalogue are hidden.
        Assert.All(rig.In(() => Options(rig, Cards).Skip(rig.Menu.Services!.Configuration.cards!.cards.Length).ToList()),
            o => Assert.False(rig.In(() => o.SceneObject.ActiveSelf)));
    }

    [Fact]
    public void Tapping_cards_previews_them_asks_only_for_an_unlocked_other_card_and_stores_it_on_yes()
    {
        using var rig = new MenuRig();
        OpenCards(rig);
        Assert.Equal("standard", Previewed(rig));
        // Card6 is surge, which opens at level 2; the account is left as the menu creates it and
        // is still below that.
        Assert.Equal("Locked · Level 2", rig.Label(Cards + "/Card6/LockReason"));

        // A locked card is previewed and asks nothing; the equipped one asks nothing either.
        rig.Click(Cards + "/Card6");
        Assert.Equal("surge", Previewed(rig));
        Assert.False(rig.In(() => rig.Menu.AnyModal()));
        // Card1 is the equipped card, so there is no change to confirm.
        rig.Click(Cards + "/Card1");
        Assert.False(rig.In(() => rig.Menu.AnyModal()));

        // Cancel returns the grid and the preview to the stored card.
        rig.Click(Cards + "/Card2");
        Assert.True(rig.Shown(CardQuestion));
        Assert.Equal("dawn", Previewed(rig));
        rig.Click(CardQuestion + Cancel);
        // Index 0 is Card1: the toggle has to move back along with the preview.
        Assert.Equal(("standard", 0), (Previewed(rig), On(rig, Cards)));
        Assert.Equal(string.Empty, rig.In(() => rig.Menu.Services!.Account!.Current.CardId));

        rig.Click(Cards + "/Card3");
        rig.Click(CardQuestion + Yes);
        // After Yes three places must agree: the stored id, the page's grid and preview (Card3 is
        // index 2), and the card on the profile page.
        Assert.Equal("tide", rig.In(() => rig.Menu.Services!.Account!.Current.CardId));
        Assert.Equal(("tide", 2), (Previewed(rig), On(rig, Cards)));
        Assert.Equal("tide", rig.In(() => Shown<CardVisual>(rig, MainMenuCardsController.ProfileCard)!.card!.id));

        // The lock reasons follow the locale.
        rig.Do(() => rig.Engine.Localization.CurrentLocale = "de");
        // The label is read only after a step, once the menu has had a chance to react to the new
        // locale.
        rig.Step();
        Assert.Equal("Gesperrt · Stufe 2", rig.Label(Cards + "/Card6/LockReason"));
    }

    [Fact]
    public void Tapping_a_locked_avatar_keeps_the_equipped_one_and_an_unlocked_one_is_stored_after_yes()
    {
        // Level 5 is exactly where specter opens and is below warden's 10, so one account covers
        // both cases.
        using var rig = new MenuRig(beforeMenu: AtLevel(5));
        rig.Click("MainMenu/Content/PlayPanel/ProfileButton");
        rig.Click(MainMenuProfileController.Header + "PlayerAvatar");
        Assert.True(rig.Shown(Page));
        Assert.True(rig.Shown(MainMenuCardsController.AvatarPanel));
        Assert.False(rig.Shown(MainMenuCardsController.CardPanel));
        Assert.Equal(0, On(rig, Avatars));

        // Warden opens at level 10.
        int warden = IndexOf(rig, "warden");
        // Unlike a locked card, which can be tapped for a preview, a locked avatar's toggle is not
        // interactable, so the click must leave the equipped one on.
        Assert.False(rig.In(() => Options(rig, Avatars)[warden].Interactable));
        rig.Click(Avatars + "/Avatar" + (warden + 1).ToString(CultureInfo.InvariantCulture));
        Assert.False(rig.In(() => rig.Menu.AnyModal()));
        Assert.Equal(0, On(rig, Avatars));

        // Specter opened at level 5.
        int specter = IndexOf(rig, "specter");
        rig.Click(Avatars + "/Avatar" + (specter + 1).ToString(CultureInfo.InvariantCulture));
        Assert.True(rig.Shown(AvatarQuestion));
        // The preview changes while the question is still open, before anything is stored.
        Assert.Equal("specter", rig.In(() => Shown<AvatarPortrait>(rig, MainMenuProfileController.AvatarPreview)!.avatar!.id));
        rig.Click(AvatarQuestion + Yes);
        Assert.Equal("specter", rig.In(() => rig.Menu.Services!.Account!.Current.AvatarId));
        Assert.Equal(specter, On(rig, Avatars));
        Assert.Equal("specter", rig.In(() => Shown<AvatarPortrait>(rig, MainMenuProfileController.ButtonAvatar)!.avatar!.id));

        // The header's card opens the card tab; back leads to the profile.
        rig.Click(Page + "/Header/BackButton");
        Assert.True(rig.Shown(MainMenuController.ProfilePage));
        rig.Click(MainMenuCardsController.ProfileCard);
        Assert.True(rig.Shown(MainMenuCardsController.CardPanel));
        // Escape has to lead back to the profile just as the back button did from the avatar tab.
        rig.Key(KeyCode.Escape);
        Assert.True(rig.Shown(MainMenuController.ProfilePage));
    }

    [Fact]
    public void A_stored_avatar_above_the_players_level_shows_as_the_default_and_stays_stored()
    {
        // Warden needs level 10, so at level 1 the stored choice is not allowed and the page shows
        // recruit, the first option, instead.
        using var rig = new MenuRig(beforeMenu: AtLevel(1, "\"avatarId\":\"warden\""));
        rig.Click("MainMenu/Content/PlayPanel/ProfileButton");
        rig.Click(MainMenuProfileController.Header + "PlayerAvatar");
        Assert.Equal(0, On(rig, Avatars));
        Assert.Equal("recruit", rig.In(() => Shown<AvatarPortrait>(rig, MainMenuProfileController.AvatarPreview)!.avatar!.id));
        // Leaving the avatar tab and returning must not write the displayed default over the
        // stored id.
        rig.Click(Page + "/CustomizationTabsBar/CardTab");
        rig.Click(Page + "/CustomizationTabsBar/AvatarTab");
        Assert.Equal("warden", rig.In(() => rig.Menu.Services!.Account!.Current.AvatarId));
    }

    /// <summary>Before the menu: an account at <paramref name="level"/> with no experience past it.</summary>
    private static Action<Engine> AtLevel(int level, string extra = "") => engine =>
    {
        // Sums the experience of every level below the wanted one, so that total and level agree
        // in the file. Level 1 skips the loop and gives 0; level 4 adds the steps of levels 1, 2
        // and 3.
        PlayerProgressionRules rules = PlayerProgressionRules.Defaults();
        long total = 0;
        for (int l = 1; l < level; l++)
            total += rules.ExperienceForNextLevel(l);
        // The account file is placed in the folder of the preferences file, and it must exist
        // before the menu opens the account.
        string file = Path.Combine(Path.GetDirectoryName(engine.Prefs.FilePath)!, PlayerAccountService.FileName);
        // The JSON is built by hand: extra must be a complete name and value pair without a
        // leading comma, which is added here only when extra is not empty.
        File.WriteAllText(file, "{\"accountId\":\"" + AccountIds.NewId() + "\",\"progression\":{\"totalExperience\":"
            + total.ToString(CultureInfo.InvariantCulture) + ",\"level\":" + level.ToString(CultureInfo.InvariantCulture)
            + ",\"experienceInLevel\":0}" + (extra.Length > 0 ? "," + extra : string.Empty) + "}");
    };

    /// <summary>
    /// Must start from the play panel. The avatar in the profile header opens the page on its
    /// avatar tab, so the card tab needs a click of its own.
    /// </summary>
    private static void OpenCards(MenuRig rig)
    {
        rig.Click("MainMenu/Content/PlayPanel/ProfileButton");
        rig.Click(MainMenuProfileController.Header + "PlayerAvatar");
        rig.Click(Page + "/CustomizationTabsBar/CardTab");
        Assert.True(rig.Shown(MainMenuCardsController.CardPanel));
        Assert.False(rig.Shown(MainMenuCardsController.AvatarPanel));
    }

    /// <summary>
    /// Takes the direct children in order, hidden ones included, so a list index is also a
    /// catalogue index. Each child is expected to carry a Toggle.
    /// </summary>
    private static List<Toggle> Options(MenuRig rig, string grid) => rig.In(() =>
    {
        Transform parent = UiPath.Find(rig.Menu.View!.Root, grid);
        return Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).SceneObject.GetComponent<Toggle>()!).ToList();
    });

    /// <summary>The option that is on; −1 for none.</summary>
    private static int On(MenuRig rig, string grid) => rig.In(() => Options(rig, grid).FindIndex(o => o.IsOn));

    /// <summary>
    /// Gives the position in the catalogue, or −1 for an unknown id, which would then fail when
    /// used as an index into Options.
    /// </summary>
    private static int IndexOf(MenuRig rig, string avatar) =>
        rig.In(() => Array.FindIndex(rig.Menu.Services!.Configuration.avatars!.avatars, a => a.id == avatar));

    private static string Previewed(MenuRig rig) => rig.In(() => Shown<CardVisual>(rig, MainMenuCardsController.Preview)!.card!.id);

    /// <summary>
    /// Returns the component found in the slot, or null if there is none; unlike rig.Shown it says
    /// nothing about visibility. Callers dereference the result, so an empty slot fails the test.
    /// </summary>
    private static T? Shown<T>(MenuRig rig, string slot) where T : class =>
        UiPath.Find(rig.Menu.View!.Root, slot).GetComponentInChildren<T>(true);
}
