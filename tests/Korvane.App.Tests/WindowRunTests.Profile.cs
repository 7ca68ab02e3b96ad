using System.Text.Json;

namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The profile and credit pages in the real program's window, reached from the main menu with the mouse:
    /// each shows its parts, does what its buttons say, and leads back to the menu.</summary>
    public sealed class Profile : WindowRunTests
    {
        [Fact]
        public void TheProfilePageShowsTheStatisticsRenamesThePlayerThroughItsDialogAndLeadsBack()
        {
            using var play = new WindowPlay(this, []);
            play.WaitFor("the main menu", IsMainMenu);
            Picture profile = play.ClickUntil(508, 206, "the profile page", IsProfilePage);
            // The two ratio tiles hold their gold figures, apart from their labels under them.
            Assert.True(profile.Count(224, 470, 144, 40, IsGold) > 150, "no win rate in its tile");
            Assert.True(profile.Count(600, 470, 144, 40, IsGold) > 150, "no kill/death ratio in its tile");
            Assert.Equal(0, profile.Count(224, 556, 520, 24, IsGold));
            Assert.True(profile.Count(800, 100, 440, 600, IsSkin) > 8000, "no soldier in the profile page's preview");

            play.ClickUntil(664, 140, "the rename dialog", IsRenameDialog);
            for (int i = 0; i < 8; i++)
                play.Key("BackSpace");
            play.Type("Nova Seven");
            play.ClickUntil(514, 417, "the rename dialog closed", p => IsProfilePage(p) && !IsRenameDialog(p));
            Assert.Equal("Nova Seven", StoredAccount().GetProperty("name").GetString());

            // Escape closes the dialog without saving, as its cancel button does.
            play.ClickUntil(664, 140, "the rename dialog again", IsRenameDialog);
            play.Key("BackSpace");
            play.Key("Escape");
            play.WaitFor("the dialog gone", p => IsProfilePage(p) && !IsRenameDialog(p));
            Assert.Equal("Nova Seven", StoredAccount().GetProperty("name").GetString());

            play.ClickUntil(99, 40, "the main menu again from the profile page", IsMainMenu);
        }

        [Fact]
        public void TheCustomizationPageOpensFromTheAvatarShowsLockedCardsWithTheirReasonAndTheChosenCardReachesTheProfile()
        {
            using var play = new WindowPlay(this, []);
            play.WaitFor("the main menu", IsMainMenu);
            Picture profile = play.ClickUntil(508, 206, "the profile page", IsProfilePage);
            Assert.Equal(0, profile.Count(40, 260, 704, 124, IsOrange));
            Picture avatars = play.ClickUntil(104, 180, "the avatar tab", p => p.Count(26, 102, 196, 44, IsGold) > 6000);
            // The equipped avatar, the first, has the gold border; the others do not.
            Assert.True(avatars.Count(24, 164, 124, 8, IsGold) > 700, "the equipped avatar has no gold border");
            Assert.Equal(0, avatars.Count(164, 164, 124, 8, IsGold));

            Picture cards = play.ClickUntil(333, 122, "the card tab", p => p.Count(236, 102, 196, 44, IsGold) > 6000);
            Assert.True(cards.Count(24, 164, 344, 6, IsGold) > 1500, "the equipped card has no gold border");
            Assert.True(cards.Count(396, 394, 200, 18, IsWhite) > 40, "no lock reason on the level card");
            Assert.Equal(0, cards.Count(36, 218, 300, 18, IsWhite));

            play.ClickUntil(556, 204, "the card question", IsQuestion);
            play.ClickUntil(520, 450, "the new card chosen", p => !IsQuestion(p) && p.Count(384, 164, 344, 6, IsGold) > 1500);
            play.ClickUntil(99, 40, "the profile with its new card", p => IsProfilePage(p) && p.Count(40, 260, 704, 124, IsOrange) > 5000);
            play.ClickUntil(99, 40, "the main menu again from the profile page", IsMainMenu);
            Assert.Equal("dawn", StoredAccount().GetProperty("cardId").GetString());
        }

        [Fact]
        public void TheCreditsPageOpensFromTheBalanceSendsTooLittleGoldToTheGoldPageAndLeadsBack()
        {
            using var play = new WindowPlay(this, []);
            play.WaitFor("the main menu", IsMainMenu);
            Picture credits = play.ClickUntil(375, 327, "the credits page", IsCreditsPage);
            // The menu stays dimmed under the window.
            Assert.Equal(0, credits.Count(30, 150, 200, 36, IsGold));
            Assert.True(credits.Count(760, 496, 80, 30, IsGold) > 150, "no gold price on the exchange offer");

            // A new player has no gold: the exchange opens the gold page with its note.
            Picture gold = play.ClickUntil(815, 390, "the gold page with its note", p => IsGoldPage(p) && HasGoldNote(p));
            Assert.True(gold.Count(540, 270, 40, 40, IsGold) > 300, "no gold coin by the balance");
            play.ClickUntil(375, 170, "the credits page again", IsCreditsPage);
            play.ClickUntil(375, 170, "the main menu under no page", IsMainMenu);

            // The gold balance opens the gold page without the note.
            Picture plain = play.ClickUntil(580, 327, "the gold page", IsGoldPage);
            Assert.False(HasGoldNote(plain), "the note shows though no exchange was tried");
            play.ClickUntil(375, 170, "the main menu again from the gold page", IsMainMenu);
        }
    }

    /// <summary>The account file the program saved in its data folder.</summary>
    private JsonElement StoredAccount() => StoredAccount(_folder);

    /// <summary>The account file a program saved in the data folder given.</summary>
    private static JsonElement StoredAccount(string folder)
    {
        // A save frees the main name for a moment (the last state under the backup name): look again shortly.
        string[] files = [];
        for (int look = 0; look < 100 && files.Length == 0; look++)
        {
            files = Directory.GetFiles(folder, "korvane-account-v1.json", SearchOption.AllDirectories);
            if (files.Length == 0)
                Thread.Sleep(20);
        }
        using JsonDocument document = JsonDocument.Parse(File.ReadAllText(files.Single()));
        return document.RootElement.Clone();
    }

    /// <summary>The profile page: its gold level badge and no side navigation.</summary>
    private static bool IsProfilePage(Picture p) =>
        p.Count(186, 178, 52, 52, IsGold) > 2000 && p.Count(24, 140, 150, 20, IsGold) == 0 && p.Count(540, 20, 160, 32, IsWhite) > 200;

    /// <summary>The rename dialog: its gold save button over the dimmed page.</summary>
    private static bool IsRenameDialog(Picture p) => p.Count(402, 394, 226, 48, IsGold) > 8000;

    /// <summary>A credit page: its window's back button over the dimmed menu.</summary>
    private static bool IsCreditWindow(Picture p) => p.Count(280, 130, 720, 16, c => c.R < 40 && c.G < 40 && c.B < 50) > 9000
        && p.Count(30, 150, 200, 36, IsGold) == 0;

    private static bool IsCreditsPage(Picture p) => IsCreditWindow(p) && p.Count(370, 350, 40, 40, IsCredits) > 1200;

    private static bool IsGoldPage(Picture p) => IsCreditWindow(p) && p.Count(370, 350, 40, 40, IsCredits) == 0
        && p.Count(552, 278, 24, 24, IsGold) > 400;

    private static bool HasGoldNote(Picture p) => p.Count(440, 455, 400, 30, c => c.R > 200 && c.G < 130 && c.B < 120) > 200;

    /// <summary>A yes/no question: its gold yes button.</summary>
    private static bool IsQuestion(Picture p) => p.Count(412, 426, 216, 48, IsGold) > 8000;

    /// <summary>The warm orange of the "Dawn Patrol" card.</summary>
    private static bool IsOrange(Rgb c) => c.R > 180 && c.G > 100 && c.G < 160 && c.B < 110;

    private static bool IsCredits(Rgb c) => c.B > 200 && c.G > 170 && c.R < 130;
}
