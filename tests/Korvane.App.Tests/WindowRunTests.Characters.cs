namespace Korvane.App.Tests;

public sealed partial class WindowRunTests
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
}
