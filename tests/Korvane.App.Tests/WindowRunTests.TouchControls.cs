namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The match's touch controls in the real program's window, pressed with keys and mouse: the weapon wheel
    /// opened by holding the reload key and a weapon chosen with the mouse.</summary>
    public sealed class TouchControls : WindowRunTests
    {
        [Fact]
        public void HoldingReloadOpensTheWeaponWheelTheMouseMovesItsHighlightAndLettingGoTakesThePistol()
        {
            using var play = new WindowPlay(this, ["--scene", "GreyboxArenaAlone"]);
            Picture before = play.WaitFor("the living player's view", IsPlaying);
            Assert.True(WheelLabel(before, 754, 352) < 10, "a weapon name where the wheel's right slot opens, before it opened");

            play.KeyDown("r");
            // The arena's loadout around the centre: rifle down, pistol right, grenade up, knife left.
            Picture open = play.WaitFor("the weapon wheel with the four weapons' names",
                p => WheelLabel(p, 640, 466) > 30 && WheelLabel(p, 754, 352) > 30 && WheelLabel(p, 640, 238) > 30 && WheelLabel(p, 526, 352) > 30);
            float right = Brightness(open.Mean(758, 273, 24, 24));
            float down = Brightness(open.Mean(714, 471, 24, 24));

            play.MouseBy(150, 0);
            // The view holds still while the wheel is open, so the same spots show the highlight moving over.
            Picture moved = play.WaitFor("the highlight on the right slot",
                p => Brightness(p.Mean(758, 273, 24, 24)) < right - 30 && Brightness(p.Mean(714, 471, 24, 24)) > down + 30);
            Assert.True(WheelLabel(moved, 754, 352) > 30, "the wheel closed while the mouse moved");

            play.KeyUp("r");
            static bool IsMarker(Rgb p) => p.R > 215 && p.G > 215 && p.B > 205;
            Picture chosen = play.WaitFor("the loadout bar marking the pistol's slot",
                p => WheelLabel(p, 754, 352) < 10 && p.Count(p.Width - 222, p.Height - 144, 60, 32, IsMarker) > 1200);
            Assert.True(chosen.Count(chosen.Width - 290, chosen.Height - 144, 60, 32, IsMarker) < 60 * 32 / 4, "the rifle's slot is still marked");
            Assert.True(IsPlaying(chosen), "the view is not back after choosing");
        }
    }

    /// <summary>White letters of a wheel slot's weapon name centred at (x, y).</summary>
    private static int WheelLabel(Picture p, int x, int y) => p.Count(x - 65, y - 11, 130, 22, IsWhite);

    private static float Brightness(Rgb c) => (c.R + c.G + c.B) / 3f;
}
