/*
 * Checks three views of a player without a body by running the program in a scripted scene for a
 * set number of frames and reading the one screenshot it saves. The tests share a path: RunProgram
 * writes the picture into _folder, the exit code is checked, then ReadPicture loads it and pixels
 * of a given colour are counted inside rectangles. Rectangles are given as x, y, width, height,
 * mostly measured from the picture's centre or as fractions of its size, so a moved layout needs
 * them moved too.
 */
namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>What a player without a body sees, in the real program's window.</summary>
    public sealed class PlayerViews : WindowRunTests
    {
        [Fact]
        public void TheOperatorScreenShowsItsTitleAndAlphasTwoCardsWithTheirBarsOverTheDimmedMap()
        {
            string shot = Path.Combine(_folder, "operators.png");

            var (code, log) = RunProgram("--scene", "OperatorSelect", "--frames", "30", "--screenshot", shot, "--data", _folder);

            // The exit code comes first, so a failed run reports its log instead of stumbling over
            // a picture that may not have been written.
            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int w = picture.Width, h = picture.Height;
            int title = picture.Count(w / 2 - 300, 50, 600, 70, IsWhite);
            Assert.True(title > 400, $"expected the white title across the top, found {title} pixels");
            // Two cards side by side at the centre, each with an Alpha-blue picture and green bars below it.
            static bool IsAlphaBlue(Rgb p) => p.B > 200 && p.R < 90 && p.G > 90 && p.G < 150;
            // Green above 190 keeps the bars apart from IsAlphaBlue, which needs green below 150:
            // no pixel counts as both.
            static bool IsBarGreen(Rgb p) => p.G > 190 && p.R > 90 && p.R < 150 && p.B < 150;
            // The two card areas end 20 pixels either side of the centre, so neither count takes
            // in the other card. Each holds 240 * 140 = 33600 pixels, of which 8000 is about a
            // quarter.
            int leftBlue = picture.Count(w / 2 - 260, h / 2 - 130, 240, 140, IsAlphaBlue);
            int rightBlue = picture.Count(w / 2 + 20, h / 2 - 130, 240, 140, IsAlphaBlue);
            Assert.True(leftBlue > 8000 && rightBlue > 8000, $"expected two blue card pictures, found {leftBlue} and {rightBlue} pixels");
            int leftBars = picture.Count(w / 2 - 260, h / 2 + 40, 240, 150, IsBarGreen);
            int rightBars = picture.Count(w / 2 + 20, h / 2 + 40, 240, 150, IsBarGreen);
            Assert.True(leftBars > 1500 && rightBars > 1500, $"expected the green bars on both cards, found {leftBars} and {rightBars} pixels");
            // The scout is faster: its speed bar is longer than the rifleman's.
            Assert.True(picture.Count(w / 2 + 20, h / 2 + 90, 240, 20, IsBarGreen) > picture.Count(w / 2 - 260, h / 2 + 90, 240, 20, IsBarGreen),
                "the scout's speed bar is not the longer");
            var corner = picture.Mean(0, h - 80, 200, 80);
            Assert.True(corner.R < 40 && corner.G < 40 && corner.B < 45, $"the map behind the screen is dimmed, found {corner}");
        }

        [Fact]
        public void TheSpectatorFollowsARedSoldierWithTheKillCamUnderItsLabel()
        {
            string shot = Path.Combine(_folder, "spectating.png");

            var (code, log) = RunProgram("--scene", "Spectating", "--frames", "90", "--screenshot", shot, "--data", _folder);

            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int w = picture.Width, h = picture.Height;
            // The band is the second sixth of the height, 120 to 240 in a picture 720 high, which
            // stays below the label counted at 30 to 90.
            Assert.True(IsSky(picture.Mean(0, h / 6, w, h / 6)), $"the kill cam's sky is not above the yard: {picture.Mean(0, h / 6, w, h / 6)}");
            static bool IsBravoRed(Rgb p) => p.R > 150 && p.G < 110 && p.B < 100;
            int soldier = picture.Count(w / 2 - 80, h / 4, 160, h / 2, IsBravoRed);
            // Only the outer quarters count as aside, and a single red pixel there fails the test.
            // At a width of 1280 the soldier's strip is 560 to 720, and red between 320 and 560 or
            // 720 and 960 is not judged.
            int aside = picture.Count(0, h / 4, w / 4, h / 2, IsBravoRed) + picture.Count(w * 3 / 4, h / 4, w / 4, h / 2, IsBravoRed);
            Assert.True(soldier > 400 && aside == 0, $"expected the red soldier at the centre of the view, found {soldier} red pixels there and {aside} aside");
            // Yellow needs green above 160 and the soldier's red needs it below 110, so the jacket
            // cannot pass for the visor.
            int visor = picture.Count(w / 2 - 80, h / 4, 160, h / 2, p => p.R > 200 && p.G > 160 && p.B < 100);
            Assert.True(visor > 30, $"expected the scout's yellow visor, found {visor} pixels");
            int label = picture.Count(w / 2 - 150, 30, 300, 60, IsWhite);
            Assert.True(label > 200, $"expected the white spectator label at the top, found {label} pixels");
        }

        [Fact]
        public void TheOperatorsLobbyWindowShowsBothTeamsWithTheirOperatorsAndTheFavouriteMarkOnAlpha()
        {
            string shot = Path.Combine(_folder, "lobby.png");

            var (code, log) = RunProgram("--scene", "OperatorLobby", "--frames", "30", "--screenshot", shot, "--data", _folder);

            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int w = picture.Width, h = picture.Height;
            static bool IsAlphaBlue(Rgb p) => p.B > 200 && p.R < 90 && p.G > 90 && p.G < 150;
            // Stricter than the spectator test's predicate of the same name: a red of 180 passes
            // there but not here.
            static bool IsBravoRed(Rgb p) => p.R > 200 && p.G < 100 && p.B < 90;
            static bool IsMarkGreen(Rgb p) => p.G > 170 && p.R < 150 && p.B < 150;
            int blue = picture.Count(0, h / 4, w / 2, h / 2, IsAlphaBlue);
            int red = picture.Count(w / 2, h / 4, w / 2, h / 2, IsBravoRed);
            Assert.True(blue > 20000 && red > 20000, $"expected Alpha's blue picture at the left and Bravo's red at the right, found {blue} and {red} pixels");
            // The mark is sought in the third quarter of the height, on either side of the middle;
            // Alpha's blue, with green below 150, cannot count towards it.
            int markLeft = picture.Count(0, h / 2, w / 2, h / 4, IsMarkGreen);
            int markRight = picture.Count(w / 2, h / 2, w / 2, h / 4, IsMarkGreen);
            Assert.True(markLeft > 100 && markRight == 0, $"expected the green favourite mark on Alpha's box only, found {markLeft} and {markRight} pixels");
            Assert.True(picture.Count(w / 2 - 200, 50, 400, 60, IsWhite) > 300, "no white title at the top");
        }
    }

}
