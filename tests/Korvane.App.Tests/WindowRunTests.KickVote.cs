namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class KickVote : WindowRunTests
    {
        [Fact]
        public void TheVoteKickWindowAtTheLeftEdgeShowsTheQuestionTheGreenYesAndRedNoCountsAndTheKeys()
        {
            string shot = Path.Combine(_folder, "KickVote.png");
            var (code, log) = RunProgram("--scene", "KickVote", "--frames", "300", "--screenshot", shot, "--data", _folder);
            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int h = picture.Height;
            static bool IsPanel(Rgb p) => p.R < 40 && p.G < 45 && p.B < 55;
            static bool IsAccent(Rgb p) => p.R > 200 && p.G > 120 && p.G < 190 && p.B < 80;
            static bool IsLight(Rgb p) => p.R > 200 && p.G > 200 && p.B > 200;
            // The dark panel from the left edge, with its orange edge down its left side.
            Assert.True(picture.Count(30, h / 2 - 120, 260, 160, IsPanel) > 260 * 160 / 2, "expected the window's dark panel at the left edge");
            Assert.True(picture.Count(20, h / 2 - 120, 4, 160, IsAccent) > 4 * 160 * 3 / 4, "expected the window's orange edge");
            // The question in light letters, the counts in their colours on the line under it, the keys at the bottom.
            int question = picture.Count(34, h / 2 - 92, 240, 26, IsLight);
            int yes = picture.Count(78, h / 2 - 55, 24, 26, p => p.G > 160 && p.R < 120 && p.B < 120);
            int no = picture.Count(198, h / 2 - 55, 24, 26, p => p.R > 180 && p.G < 90 && p.B < 90);
            int keys = picture.Count(34, h / 2 - 4, 200, 22, p => IsLight(p) || (p.G > 160 && p.R < 120) || (p.R > 180 && p.G < 90));
            Assert.True(question > 150, $"expected the question, found {question} light pixels");
            Assert.True(yes > 25, $"expected the green yes count, found {yes} pixels");
            Assert.True(no > 15, $"expected the red no count, found {no} pixels");
            Assert.True(keys > 60, $"expected the keys to answer with, found {keys} pixels");
            // Nothing written under the counts' line and over the keys: the vote's own line is still empty.
            Assert.Equal(0, picture.Count(34, h / 2 - 26, 240, 14, IsLight));
        }
    }

}
