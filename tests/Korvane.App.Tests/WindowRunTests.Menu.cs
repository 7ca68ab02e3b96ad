namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The main menu in the real program's window, played with the mouse: the program starts in it, the settings
    /// page and the loadout page open from it, each shows its parts apart from one another and has a way back.</summary>
    public sealed class Menu : WindowRunTests
    {
        [Fact]
        public void TheProgramOpensTheMainMenuWhoseSettingsAndLoadoutPagesOpenByClicksAndLeadBack()
        {
            using var play = new WindowPlay(this, []);
            Picture menu = play.WaitFor("the main menu", IsMainMenu);
            // The soldier's preview stands in its frame at the right, apart from the buttons at the left.
            Assert.True(menu.Count(800, 40, 400, 640, IsSkin) > 8000, "no soldier in the main page's preview");
            Assert.Equal(0, menu.Count(300, 340, 420, 300, IsSkin));

            Picture settings = play.ClickUntil(130, 233, "the settings page", IsSettingsPage);
            // Rows of the general tab: each title in its own row, left of its control.
            for (int row = 0; row < 3; row++)
            {
                int top = 116 + row * 64;
                Assert.True(settings.Count(316, top + 12, 300, 36, IsWhite) > 60, $"no title in settings row {row}");
                Assert.Equal(0, settings.Count(620, top, 140, 60, IsWhite));
            }
            Assert.True(settings.Count(1000, 640, 180, 20, IsGold) > 2000, "no gold apply button in the footer");
            play.ClickUntil(802, 66, "the graphics tab", p => p.Count(718, 50, 170, 32, IsGold) > 3000 && p.Count(910, 134, 110, 24, IsGold) > 1500);

            play.ClickUntil(130, 167, "the main menu again from the settings page", IsMainMenu);

            play.ClickUntil(508, 206, "the profile page", IsProfilePage);
            Picture loadout = play.ClickUntil(1156, 40, "the loadout page", IsLoadoutPage);
            Assert.True(loadout.Count(620, 96, 620, 600, IsSkin) > 8000, "no soldier in the loadout page's preview");
            // The item grid's first row: four tiles, the none item chosen, each with its name under it.
            Assert.True(loadout.Count(24, 420, 134, 104, IsGold) > 1000, "the chosen item has no gold border");
            Assert.True(loadout.Count(32, 428, 118, 60, IsGold) == 0, "the chosen item's border covers the tile");
            Assert.True(loadout.Count(170, 490, 120, 30, IsLight) > 40, "no item name under the second tile");
            // Nothing of the main page shows through the loadout page.
            Assert.Equal(0, loadout.Count(318, 454, 380, 64, IsGold));

            play.ClickUntil(274, 152, "the female soldier chosen", p => p.Count(200, 136, 140, 36, IsGold) > 3000);
            play.ClickUntil(99, 40, "the profile page again from the loadout page", IsProfilePage);
            play.ClickUntil(99, 40, "the main menu again from the profile page", IsMainMenu);
        }
    }

    /// <summary>The settings page: the settings item of the side navigation and the general tab in gold.</summary>
    private static bool IsSettingsPage(Picture p) =>
        p.Count(30, 216, 200, 36, IsGold) > 3000 && p.Count(318, 50, 170, 32, IsGold) > 3000 && p.Count(30, 150, 200, 36, IsGold) == 0;

    /// <summary>The loadout page: its title in the dark header and the gold male option, without the side navigation's
    /// gold name of the game.</summary>
    private static bool IsLoadoutPage(Picture p) =>
        p.Count(34, 142, 140, 24, IsGold) > 2000 && p.Count(540, 20, 200, 32, IsWhite) > 200 && p.Count(38, 46, 180, 28, IsGold) == 0;

    private static bool IsLight(Rgb c) => c.R > 170 && c.G > 170 && c.B > 170;

    /// <summary>The greybox soldiers' bare skin, lit or in shade.</summary>
    private static bool IsSkin(Rgb c) => c.R > 120 && c.R > c.G + 15 && c.G > c.B + 15 && c.B > 40;
}
