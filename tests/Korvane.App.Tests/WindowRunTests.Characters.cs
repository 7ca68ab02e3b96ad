namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    public sealed class Characters : WindowRunTests
    {
        [Fact]
        public void TheCharacterYardShowsFiveSoldiersSideBySideEachDressedDifferentlyAndStandingOnTheFloor()
        {
            string shot = Path.Combine(_folder, "characters.png");

            var (code, log) = RunProgram("--scene", "CharacterYard", "--frames", "60", "--screenshot", shot, "--data", _folder);

            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int w = picture.Width, h = picture.Height;
            // The stage is grey sky, wall and floor; a soldier is coloured cloth and skin, or the near-black of boots and masks.
            static bool IsSoldier(Rgb p) =>
                Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 45 && !(p.B > p.R + 25 && p.B > 150)
                || p.R < 45 && p.G < 45 && p.B < 50;
            int slice = w / 2 / 5;
            var torsos = new List<Rgb>();
            for (int i = 0; i < 5; i++)
            {
                int x = w / 4 + i * slice;
                int body = picture.Count(x, h / 4, slice, h / 2, IsSoldier);
                Assert.True(body > 2500, $"expected soldier {i} in its place, found {body} of its pixels");
                Assert.True(picture.Count(x, h * 5 / 8, slice, h / 8, IsSoldier) > 150, $"soldier {i} stands down to the floor");
                torsos.Add(picture.Mean(x + slice / 3, h * 10 / 24, slice / 3, h / 24));
            }
            Assert.Equal(0, picture.Count(0, 0, w, h / 6, IsSoldier));
            Assert.True(picture.Count(0, h / 4, w / 5, h / 2, IsSoldier) < 50, "nobody stands beyond the line at the left");
            for (int i = 1; i < 5; i++)
            {
                Rgb a = torsos[i - 1], b = torsos[i];
                float apart = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                Assert.True(apart > 40, $"soldiers {i - 1} and {i} wear the same colours at the chest: {a} and {b}");
            }
        }

        [Fact]
        public void InTheArenaTwoPlayersAndThreeBotsStandInTheirOwnCharactersWithTheirTeamsBandsAndNoNeighboursAlike()
        {
            string shot = Path.Combine(_folder, "lineup.png");
            static bool IsBlue(Rgb p) => p.B > p.R + 50 && p.B > p.G + 35 && p.B > 150;
            static bool IsRed(Rgb p) => p.R > p.G + 70 && p.R > p.B + 70 && p.R > 80;
            // Left to right as the line stands: Bishop (bot) and Granite (bot) of the player's team, Corvid and Quill
            // (players) and Raptor (bot) of the other.
            bool[] blue = [true, false, true, false, false];
            string seen = string.Empty;
            // The line is put up once the player has spawned; a loaded machine spawns him later.
            for (int frames = 400; frames <= 1600; frames *= 2)
            {
                var (code, log) = RunProgram("--scene", "ArenaLineup", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                Assert.True(code == 0, log);
                Picture picture = ReadPicture(shot);
                int w = picture.Width, h = picture.Height, half = w / 24;
                var tops = new List<Rgb>();
                var heads = new List<Rgb>();
                string bands = string.Empty;
                bool all = true;
                for (int i = 0; i < 5; i++)
                {
                    int x = (int)(w * (0.5f + (i - 2) * 0.1445f));
                    int mine = picture.Count(x - half, h * 53 / 96, 2 * half, h * 7 / 96, blue[i] ? IsBlue : IsRed);
                    int theirs = picture.Count(x - half, h * 53 / 96, 2 * half, h * 7 / 96, blue[i] ? IsRed : IsBlue);
                    bands += $" {mine}/{theirs}";
                    all &= mine > 300 && theirs < mine / 10;
                    tops.Add(picture.Mean(x - half / 2, h * 54 / 100, half, h / 100));
                    heads.Add(picture.Mean(x - half / 3, h * 46 / 100, 2 * half / 3, h / 50));
                }
                string looks = string.Join(", ", tops.Zip(heads, (t, hd) => $"{t}/{hd}"));
                for (int i = 1; i < 5; i++)
                {
                    static float Apart(Rgb a, Rgb b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                    all &= Math.Max(Apart(tops[i - 1], tops[i]), Apart(heads[i - 1], heads[i])) > 40;
                }
                if (all)
                    return;
                seen += $" after {frames} frames: bands (own/other team) {bands}; shoulders/heads {looks};";
            }
            Assert.Fail($"expected five soldiers with their own team's bands and no neighbours dressed alike;{seen}");
        }

        [Fact]
        public void TheArenaPlayerHoldsTheRifleWithHisSoldiersOwnBareArms()
        {
            static bool IsGunMetal(Rgb p) => p.R < 70 && p.G < 70 && p.B < 75 && Math.Abs(p.R - p.B) < 25;
            // The default soldier wears no top: his arms are his lit skin, from the bottom of the view up to the weapon.
            static bool IsSkin(Rgb p) => p.R > 185 && p.G > 130 && p.B > 90 && p.R > p.B + 55 && p.G > p.B + 25;
            static int Held(Picture p) => p.Count(p.Width * 3 / 5, p.Height * 2 / 3, p.Width * 2 / 5, p.Height / 3, IsGunMetal);
            static int Arms(Picture p) => p.Count(p.Width * 9 / 20, p.Height * 4 / 5, p.Width * 3 / 10, p.Height / 5, IsSkin);
            static int Forearm(Picture p) => p.Count(p.Width * 54 / 100, p.Height * 9 / 10, p.Width / 10, p.Height / 10, IsSkin);
            // Once the player holds the rifle, after the spawn protection's pulse, when rifle and arms are on their own colours
            // (the pulse's tint can leave the forearm's corner last).
            Picture picture = RunTheArenaUntilThePlayerHasSpawned(Path.Combine(_folder, "arms.png"), "GreyboxArenaAlone",
                p => Held(p) > p.Width * 2 / 5 * (p.Height / 3) / 8 && Arms(p) > 2500 && Forearm(p) > p.Width / 10 * (p.Height / 10) / 4);
            int w = picture.Width, h = picture.Height;
            int arms = Arms(picture);
            Assert.True(arms > 2500, $"expected the soldier's bare arms at the bottom of the view, found {arms} skin pixels");
            // The forearm reaching for the fore-end is bare skin; the weapon's plain arms would show a grey sleeve there (no skin
            // at all). How much of the corner reads as lit skin turns with the random spawn's view of the sun: 35-90 %.
            int forearm = Forearm(picture);
            int area = w / 10 * (h / 10);
            Assert.True(forearm > area / 4, $"expected the bare forearm below the rifle, found {forearm} skin pixels of {area}");
            Assert.True(picture.Count(0, h / 2, w / 3, h / 2, IsSkin) < 50, "the arms reach in from below the weapon, not from the left");
            // Where the arm meets the rifle a skin pixel has the rifle's dark metal right beside it.
            int touching = 0;
            for (int y = h * 3 / 4; y < h; y++)
            {
                for (int x = w * 2 / 5; x < w * 4 / 5; x++)
                {
                    if (IsSkin(picture.At(x, y)) && IsGunMetal(picture.At(Math.Min(x + 4, w - 1), y)))
                        touching++;
                }
            }
            Assert.True(touching > 20, $"the arms do not reach the rifle: {touching} skin pixels beside its metal");
        }
    }

}
