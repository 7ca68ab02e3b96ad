namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The demo's white hint line at the foot of the screen.</summary>
    private static bool IsDemoHint(Picture p) => p.Count(440, 638, 400, 28, IsWhite) > 300;

    /// <summary>Pixels of the view's middle band whose colour changed markedly between two pictures.</summary>
    private static int Changed(Picture a, Picture b)
    {
        int changed = 0;
        for (int y = 150; y < 480; y += 4)
        {
            for (int x = 0; x < a.Width; x += 4)
            {
                Rgb p = a.At(x, y), q = b.At(x, y);
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 60)
                    changed++;
            }
        }
        return changed;
    }

    /// <summary>The demo, as someone watches it before playing: the bots' match through a camera that moves with the
    /// soldiers it follows, and a key that leads to the main menu.</summary>
    public sealed class Demo : WindowRunTests
    {
        [Fact]
        public void TheDemoFollowsTheBotsWithAMovingCameraAndAKeyLeavesItForTheMainMenu()
        {
            using var play = new WindowPlay(this, ["--demo"]);
            // The follow camera over the arena, the hint under it; the watcher has no soldier, so no health bar, and no
            // team selection asks him to join.
            Picture first = play.WaitFor("the demo's follow camera under its hint",
                p => IsDemoHint(p) && IsSky(p.Mean(220, 150, p.Width - 440, 50)) && !IsTeamSelection(p));
            Assert.True(first.Count(36, 44, 60, 22, IsBarColour) == 0, "the watcher shows a health bar of his own");

            // Bots run and the camera goes with them: a few seconds on, the view is another.
            play.WaitFor("the view moved on with the soldiers", p => IsDemoHint(p) && Changed(first, p) > 1500, TimeSpan.FromSeconds(60));

            play.Key("Return");
            // The menu connects to the room server, not to the demo's offline one, so it opens without an error.
            Assert.True(IsMainMenu(play.WaitFor("the main menu or its connection error", p => IsMainMenu(p) || IsConnectionError(p))),
                "the menu after the demo told of a connection error");
        }
    }

}
