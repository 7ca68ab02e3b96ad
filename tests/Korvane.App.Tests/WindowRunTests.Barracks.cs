namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The barracks window in the real program's window, played with the mouse: its profile page, its emblem
    /// grid (each emblem in colours of its own, the equipped one marked, the locked ones covered and priced) where a
    /// click and the action button equip another emblem, its calling-card grid, and the way back to the main menu.</summary>
    public sealed class Barracks : WindowRunTests
    {
        [Fact]
        public void TheBarracksShowsTheEquippedItemsEquipsAnEmblemFromItsGridShowsTheCardsAndLeadsBackToTheMenu()
        {
            using var play = new WindowPlay(this, ["--scene", "Barracks"]);
            Picture profile = play.WaitFor("the barracks' profile page", p => IsTitle(p) && p.Count(270, 160, 172, 172, IsBlue) > 8000);
            Assert.True(profile.Count(530, 160, 490, 108, IsBlue) > 20000, "no calling card beside the emblem");

            Picture emblems = play.ClickUntil(110, 200, "the emblem grid with the first emblem equipped",
                p => EquippedStrip(p, 258, 96) && p.Count(258, 112, 96 * 9, 20, IsGold) < 96 * 20 * 3 / 2);
            // Nine emblems to use in their own colours, then three covered ones with their prices.
            var means = new List<(float R, float G, float B)>();
            for (int i = 0; i < 8; i++)
                means.Add(MeanOf(emblems, 258 + i * 122 + 20, 136, 56, 56));
            means.Add(MeanOf(emblems, 278, 298, 56, 56));
            for (int a = 0; a < means.Count; a++)
            {
                for (int b = a + 1; b < means.Count; b++)
                    Assert.True(Distance(means[a], means[b]) > 12f, $"emblems {a} and {b} look alike: {means[a]} {means[b]}");
            }
            for (int i = 1; i < 4; i++)
            {
                int x = 258 + i * 122;
                Assert.True(emblems.Count(x, 274, 96, 96, c => c.R < 70 && c.G < 70 && c.B < 70) > 96 * 96 / 2, $"locked emblem {i} is not covered");
            }
            Assert.True(emblems.Count(376, 380, 100, 26, IsLightText) > 20, "no price under the first locked emblem");
            Assert.Equal(0, emblems.Count(1020, 640, 220, 52, IsGold));

            play.ClickUntil(550, 179, "the third emblem selected with the equip button",
                p => p.Count(494, 104, 112, 4, IsGold) > 300 && p.Count(1024, 644, 212, 44, IsGold) > 6000);
            Picture equipped = play.ClickUntil(1130, 666, "the third emblem equipped",
                p => EquippedStrip(p, 502, 96) && !EquippedStrip(p, 258, 96) && p.Count(1020, 640, 220, 52, IsGold) == 0);
            Assert.True(equipped.Count(258, 112, 96, 96, IsBlue) > 3000, "the first emblem lost its picture");

            Picture cards = play.ClickUntil(110, 268, "the calling-card grid with the first card equipped", p => EquippedStrip(p, 272, 256));
            // Nine cards shown whole, each different from the others.
            var banners = new List<(float R, float G, float B)>();
            for (int i = 0; i < 9; i++)
                banners.Add(MeanOf(cards, 272 + i % 3 * 320 + 70, 134 + i / 3 * 124, 180, 36));
            Assert.Equal(banners.Count, banners.Distinct().Count());
            Assert.True(cards.Count(258, 180, 200, 26, IsLightText) > 40, "no name under the first card");

            play.ClickUntil(110, 128, "the profile with the newly equipped emblem", p => IsTitle(p) && p.Count(270, 160, 172, 172, IsRed) > 6000);
            play.ClickUntil(99, 40, "the main menu", p => IsMainMenu(p) || IsConnectionError(p));
        }
    }

    private static bool IsTitle(Picture p) => p.Count(440, 16, 400, 40, IsGold) > 400;

    /// <summary>The gold "EQUIPPED" strip along the top of the item whose picture starts at x.</summary>
    private static bool EquippedStrip(Picture p, int x, int width) => p.Count(x, 112, width, 20, IsGold) > width * 20 * 2 / 3;

    private static bool IsBlue(Rgb c) => c.B > c.R + 60 && c.B > 120;

    private static bool IsRed(Rgb c) => c.R > c.G + 80 && c.R > c.B + 80;

    private static bool IsLightText(Rgb c) => c.R > 180 && c.G > 180 && c.B > 180;

    private static (float R, float G, float B) MeanOf(Picture p, int x, int y, int w, int h)
    {
        Rgb m = p.Mean(x, y, w, h);
        return (MathF.Round(m.R), MathF.Round(m.G), MathF.Round(m.B));
    }

    private static float Distance((float R, float G, float B) a, (float R, float G, float B) b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
