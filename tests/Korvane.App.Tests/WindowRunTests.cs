using RL = Raylib_cs.Raylib;

// A window test mostly waits on the program's wall clock (countdowns, spawns, notices), so a few run side by side; more
// would crowd the processors that draw the windows in software.
[assembly: CollectionBehavior(MaxParallelThreads = 3)]

namespace Korvane.App.Tests;

/// <summary>Runs the real program in a window on a virtual display and reads its screenshot.</summary>
public abstract partial class WindowRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korvane-window-").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>The window, its screenshot, and the arena, the depot, the ranges and the yards as one run of the program
    /// shows them.</summary>
    public sealed class Arena : WindowRunTests
    {
        [Theory]
        [InlineData(true)]
        [InlineData(false)]
        public void TheWindowShowsTheFrameCounterOnlyWhenAskedAndExitsAfterTheRequestedFrames(bool asked)
        {
            string shot = Path.Combine(_folder, "frame.png");
            string[] args = ["--frames", "12", "--screenshot", shot, "--data", _folder];

            var (code, log) = RunProgram(asked ? [.. args, "--frame-counter"] : args);

            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            Assert.Equal((GameProgram.WindowWidth, GameProgram.WindowHeight), (picture.Width, picture.Height));
            int counterPixels = picture.Count(0, 0, 200, 40, IsWhite);
            if (asked)
                Assert.True(counterPixels > 40, $"expected the frame counter's white text in the top-left corner, found {counterPixels} pixels");
            else
                Assert.True(counterPixels == 0, $"no frame counter was asked for, yet {counterPixels} white pixels in the top-left corner");
            Assert.Equal(0, picture.Count(0, 100, 200, 40, IsWhite));
        }

        [Fact]
        public void TheArenaIsSeenFromThePlayersEyesWithSkyWallsFloorCoverAndACrosshairDot()
        {
            // Alone in the arena: the offline match's bots would step into the view and shoot the player. Some spawns face
            // their cover so closely that its foot, the hands and the rifle fill most of the bottom of the view: the picture
            // that counts shows the floor across a good part of it, grey and darker than the sky.
            static int Floor(Picture p, Rgb sky) =>
                p.Count(0, p.Height - p.Height / 8, p.Width, p.Height / 8, q => q.R > 70 && q.B >= q.R && q.B - q.R < 30 && q.B < sky.B - 30);
            static bool ShowsFloor(Picture p) => Floor(p, p.Mean(220, 0, p.Width - 220, p.Height / 5)) > p.Width * (p.Height / 8) / 4;
            Picture picture = RunTheArenaUntilThePlayerHasSpawned(Path.Combine(_folder, "arena.png"), "GreyboxArenaAlone", ShowsFloor);
            int w = picture.Width, h = picture.Height;
            var sky = picture.Mean(220, 0, w - 220, h / 5);
            Assert.True(sky.B > sky.R + 25 && sky.B > 150, $"the top of the view is sky blue, found {sky}");
            int floor = Floor(picture, sky);
            Assert.True(floor > w * (h / 8) / 4, $"the bottom of the view is grey floor, darker than the sky, found {floor} floor pixels of {w * (h / 8)}");
            // The spawn's walls stand before or beside it, their faces lit or in shade.
            int cover = picture.Count(0, h / 3, w, h / 3, p => p.R > p.B + 25 && p.G > p.B + 12 && p.R > p.G);
            Assert.True(cover > 200, $"expected the tan cover of the spawn, found {cover} tan pixels");
            Assert.True(picture.Count(w / 2 - 3, h / 2 - 3, 7, 7, IsWhite) >= 5, "no light crosshair dot at the centre");
            Assert.True(picture.Count(w / 2 - 6, h / 2 - 6, 13, 13, p => p.R < 60 && p.G < 60 && p.B < 60) >= 4, "no dark ring around the dot");
        }

        [Fact]
        public void TheArenaPlayerHoldsTheClassRifleAtTheLowerRightOfTheView()
        {
            static bool IsGunMetal(Rgb p) => p.R < 70 && p.G < 70 && p.B < 75 && Math.Abs(p.R - p.B) < 25;
            static int Right(Picture p) => p.Count(p.Width * 3 / 5, p.Height * 2 / 3, p.Width * 2 / 5, p.Height / 3, IsGunMetal);
            // Through the spawn protection the rifle pulses towards the team's colour: the picture that counts is one
            // taken after it, when the rifle is back on its own dark metal.
            Picture picture = RunTheArenaUntilThePlayerHasSpawned(Path.Combine(_folder, "held.png"), "GreyboxArenaAlone",
                p => Right(p) > p.Width * 2 / 5 * (p.Height / 3) / 8);
            int w = picture.Width, h = picture.Height;
            int right = Right(picture);
            int left = picture.Count(0, h * 2 / 3, w * 2 / 5, h / 3, IsGunMetal);
            int area = w * 2 / 5 * (h / 3);
            Assert.True(right > area / 8, $"expected the dark rifle at the lower right, found {right} of {area} pixels");
            Assert.True(right > 5 * left, $"the lower left shows the arena, not a weapon: {left} dark pixels there against {right} at the right");
            Assert.True(picture.Count(w / 2 - 3, h / 2 - 3, 7, 7, IsWhite) >= 5, "the weapon hides the crosshair dot");
        }

        [Fact]
        public void TheDepotIsSeenFromASpawnWithItsHazardsAndPiecesInTheirOwnColours()
        {
            string shot = Path.Combine(_folder, "depot.png");
            // The depot's bots and hazards can kill the player before the picture: the one that counts shows him alive.
            Picture picture = RunTheArenaUntilThePlayerHasSpawned(shot, "GreyboxDepot", p => p.Count(40, 70, 160, 6, IsBarColour) > 30);
            int w = picture.Width, h = picture.Height;
            var floor = picture.Mean(0, h - h / 8, w / 2, h / 8);
            Assert.True(MathF.Abs(floor.R - floor.B) < 30, $"the bottom left of the view is grey floor, found {floor}");
            // From the first team's spawns the burning patch, the jump pad and the ladder are ahead; from the second's the
            // kill pit's red rim and the burning patch.
            int fire = picture.Count(0, h / 4, w, h / 2, p => p.R > 200 && p.G > 80 && p.G < 170 && p.B < 90);
            int rim = picture.Count(0, h / 4, w, h / 2, p => p.R > 150 && p.G < 90 && p.B < 80);
            int pad = picture.Count(0, h / 4, w, h / 2, p => p.G > 150 && p.B > 150 && p.R < 110);
            int ladder = picture.Count(0, h / 4, w, h / 2, p => p.R > 180 && p.G > 120 && p.G < 180 && p.B < 90);
            Assert.True(fire + rim + pad + ladder > 300,
                $"expected the depot's fire, pit rim, jump pad or ladder in view, found {fire}, {rim}, {pad} and {ladder} pixels");
            Assert.True(picture.Count(w / 2 - 3, h / 2 - 3, 7, 7, IsWhite) >= 5, "no light crosshair dot at the centre");
            // The heads-up display the arena has: health at the top left, the rifle's counts at the lower right, the
            // crosshair's arms around the dot and the player's own marker at the centre of the minimap at the top right.
            Assert.True(picture.Count(36, 44, 60, 22, IsBarColour) > 40, "no health number at the top left");
            int ammo = picture.Count(w - 234, h - 86, 210, 62, p => p.G > 170 && p.G > p.R + 60 && p.G > p.B + 60);
            Assert.True(ammo > 120, $"expected the green magazine and reserve counts at the lower right, found {ammo} pixels");
            int arms = picture.Count(w / 2 - 40, h / 2 - 40, 81, 81, p => p.R > 200 && p.G > 200 && p.B > 200)
                - picture.Count(w / 2 - 6, h / 2 - 6, 13, 13, p => p.R > 200 && p.G > 200 && p.B > 200);
            Assert.True(arms >= 40, $"expected the crosshair's light arms around the centre, found {arms} pixels");
            int marker = picture.Count(w - 112, 232, 13, 17, IsWhite);
            Assert.True(marker >= 30, $"expected the player's white marker at the minimap's centre, found {marker} pixels");
        }

        [Fact]
        public void TheFiringRangePlayerFiresABurstAtTheFloorAndItsBulletHolesShowNextToTheCrosshair()
        {
            string shot = Path.Combine(_folder, "range.png");
            Picture? picture = null;
            int holes = 0;
            string seen = string.Empty;
            // The burst follows the spawn, which follows the wall-clock countdown, and a run may end with the burst half
            // fired: each run is twice as long as the one before, until one ends after the whole burst. The first long
            // enough is at most twice the length needed, so on a slow machine no run nears the program's time limit.
            foreach (int frames in new[] { 300, 600, 1200, 2400, 4800 })
            {
                var (code, log) = RunProgram("--scene", "FiringRange", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "--screenshot", shot, "--data", _folder);
                Assert.True(code == 0, log);
                picture = ReadPicture(shot);
                holes = HolePixels(picture, IsHoleCore);
                if (holes > 40)
                    break;
                seen += $" {holes} after {frames} frames;";
            }
            int w = picture!.Width, h = picture.Height;
            Assert.True(holes > 40, $"expected the dark bullet holes on the grey floor near the crosshair, found hole pixels:{seen}");
            var floor = picture.Mean(w / 2 - 300, h / 2 + 120, 200, 60);
            Assert.True(floor.R is > 60 and < 140 && Math.Abs(floor.R - floor.B) < 30, $"the view looks down at the grey floor, found {floor}");
            // A burst's holes are small, and each fades into the floor around its black core instead of ending at a hard edge.
            // On a software display the scene's half-size picture is stretched sharp, so a hole's rim is a ring of its
            // own pixels, not blurred wider: some of a near hole's core (36 rim pixels around 196 black in one view).
            Assert.True(holes < 600, $"the holes are small marks, not {holes} black pixels");
            int rims = HolePixels(picture, p => p.R >= 35 && p.R < floor.R - 20 && Math.Abs(p.R - p.B) < 30);
            Assert.True(rims > holes / 8, $"expected the holes' soft rims, found {rims} pixels between black and the floor around {holes} black ones");
            Assert.True(picture.Count(w / 2 - 3, h / 2 - 3, 7, 7, IsWhite) >= 5, "no light crosshair dot at the centre");
        }

        [Fact]
        public void TheHeadsUpDisplayShowsOneHealthPanelTheDrawnGunsAmmunitionOneCrosshairTheClockAndTheMinimapOverTheArena()
        {
            // Alone in the arena: the offline match's bots would be shooting the player. A free-for-all player has no
            // team, so his health wears the neutral grey.
            Picture picture = RunTheArenaUntilThePlayerHasSpawned(Path.Combine(_folder, "hud.png"), "GreyboxArenaAlone");
            int w = picture.Width, h = picture.Height;
            static bool IsNeutral(Rgb p) => p.R is > 110f and < 150f && Math.Abs(p.R - p.G) < 8 && Math.Abs(p.G - p.B) < 8;
            static bool IsGreen(Rgb p) => p.G > 170 && p.G > p.R + 60 && p.G > p.B + 60;
            // Health in the top-left corner, under the status row: one full bar and the number, nothing of the framework's
            // green panel beside or over it.
            int bar = picture.Count(40, 70, 160, 6, IsNeutral);
            Assert.True(bar > 160 * 6 * 9 / 10, $"expected the full health bar, found {bar} pixels of its colour");
            Assert.True(picture.Count(36, 44, 60, 22, IsNeutral) > 40, "expected the health number");
            int bars = 0;
            for (int y = 0; y < h / 2; y++)
            {
                bool full = picture.Count(40, y, 160, 1, IsNeutral) > 150 || picture.Count(40, y, 160, 1, IsGreen) > 150;
                bool above = y > 0 && (picture.Count(40, y - 1, 160, 1, IsNeutral) > 150 || picture.Count(40, y - 1, 160, 1, IsGreen) > 150);
                if (full && !above)
                    bars++;
            }
            Assert.Equal(1, bars);
            Assert.Equal(0, picture.Count(0, 0, 260, 120, IsGreen) - picture.Count(130, 10, 70, 26, IsGreen));
            // The drawn rifle's full magazine in the lower-right corner, green, over its dark backing.
            int ammo = picture.Count(w - 234, h - 86, 210, 62, IsGreen);
            Assert.True(ammo > 120, $"expected the green magazine count at the lower right, found {ammo} pixels");
            // One crosshair: four white arms around the dot with the gap between them and the dot, and no second set of
            // arms further out or closer in.
            foreach ((int x, int y, int cw, int ch) in new[]
            {
                (w / 2 + 11, h / 2 - 1, 10, 2), (w / 2 - 21, h / 2 - 1, 10, 2), (w / 2 - 1, h / 2 + 11, 2, 10), (w / 2 - 1, h / 2 - 21, 2, 10),
            })
            {
                int arm = picture.Count(x, y, cw, ch, IsWhite);
                Assert.True(arm >= 8, $"expected a white crosshair arm at ({x}, {y}), found {arm} pixels");
            }
            Assert.Equal(0, picture.Count(w / 2 + 6, h / 2 - 1, 3, 2, IsWhite));
            foreach ((int x, int y, int cw, int ch) in new[]
            {
                (w / 2 + 25, h / 2 - 2, 40, 4), (w / 2 - 65, h / 2 - 2, 40, 4), (w / 2 - 2, h / 2 + 25, 4, 40), (w / 2 - 2, h / 2 - 65, 4, 40),
            })
                Assert.Equal(0, picture.Count(x, y, cw, ch, IsWhite));
            // The clock under the team scores: light digits on their dark box.
            Assert.True(picture.Count(w / 2 - 46, 50, 92, 24, IsWhite) > 30, "expected the match clock under the scores");
            AssertTheMinimapFillsItsFrame(picture, "");
            // No wound wash and no flash: the sky keeps its colour.
            Assert.True(IsSky(picture.Mean(220, 0, w - 440, h / 5)));
        }

        [Fact]
        public void TheMatchScreensShowTheKillFeedWithANameWrittenAsItIsAndTheRoundResultOverTheMatch()
        {
            string shot = Path.Combine(_folder, "screens.png");

            var (code, log) = RunProgram("--scene", "MatchScreens", "--frames", "30", "--screenshot", shot, "--data", _folder);

            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int w = picture.Width, h = picture.Height;
            // The result panel: dark at the centre, its white title across the top, the backdrop around it.
            var panel = picture.Mean(w / 2 - 250, h / 2 + 80, 500, 50);
            var backdrop = picture.Mean(0, h - 100, 300, 100);
            Assert.True(panel.R < 40 && panel.G < 40 && backdrop.R > 70, $"expected a dark panel on the lighter backdrop, found {panel} on {backdrop}");
            int title = picture.Count(w / 2 - 150, h / 2 - 130, 300, 60, IsWhite);
            Assert.True(title > 300, $"expected the white result title at the top of the panel, found {title} pixels");
            // The kill feed in the top-right corner: white text lines, the killers in their teams colours.
            int feedWhite = picture.Count(w - 560, 10, 560, 140, IsWhite);
            int team1 = picture.Count(w - 560, 10, 560, 140, p => p.B > p.R + 80 && p.B > 150);
            int team2 = picture.Count(w - 560, 10, 560, 140, p => p.R > p.G + 80 && p.R > 150);
            Assert.True(feedWhite > 150 && team1 > 30 && team2 > 30,
                $"expected the feed's white, blue and red text, found {feedWhite}, {team1} and {team2} pixels");
            // The newest line, two names too long for a row, is cut to fit: its text ends inside the feed's margin.
            static bool IsText(Rgb p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 60 || p.R > 200;
            int newest = picture.Count(w - 560, 14, 544, 26, IsText);
            int past = picture.Count(w - 14, 0, 14, 150, IsText);
            Assert.True(newest > 200 && past == 0, $"expected the long line within the row, found {newest} pixels in it and {past} past its edge");
            // All six rows of the full feed hold a line, and the sixth ends above the minimap's frame, which begins 148 px
            // from the top in the same corner.
            int[] rows = Enumerable.Range(0, 6).Select(i => picture.Count(w - 300, 12 + 22 * i, 284, 22, IsText)).ToArray();
            int underFeed = picture.Count(w - 560, 146, 544, 40, IsText);
            Assert.True(rows.All(r => r > 40) && underFeed == 0,
                $"expected six lines above the minimap's place, found {string.Join(", ", rows)} text pixels in the rows and {underFeed} below them");
            Assert.Equal(0, picture.Count(w / 2, 0, w / 2, h, p => p.G > 200 && p.R < 80 && p.B < 80));
        }

        [Fact]
        public void TheHubShowsTheCentreMessageTheLeaveQuestionWithItsTwoButtonsTheSpawnProtectionTheChangeTeamButtonAndANotice()
        {
            string shot = Path.Combine(_folder, "hub.png");

            var (code, log) = RunProgram("--scene", "MatchHub", "--frames", "30", "--screenshot", shot, "--data", _folder);

            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int w = picture.Width, h = picture.Height;
            static bool IsButton(Rgb p) => p.R is > 35 and < 60 && p.B > p.R + 8;
            // The centre message in its dark band above the middle, the question in a dark panel at the middle.
            var band = picture.Mean(w / 2 - 370, h / 2 - 170, 80, 50);
            int message = picture.Count(w / 2 - 380, h / 2 - 175, 760, 56, IsWhite);
            var panel = picture.Mean(w / 2 - 250, h / 2 - 10, 500, 20);
            int question = picture.Count(w / 2 - 250, h / 2 - 70, 500, 50, IsWhite);
            Assert.True(band.R < 40 && panel.R < 40 && message > 150 && question > 200,
                $"expected the message ({message} white pixels on {band}) above the question ({question} on {panel})");
            // Its two buttons side by side with their labels, a gap between them.
            int yes = picture.Count(w / 2 - 190, h / 2 + 30, 180, 40, IsButton);
            int no = picture.Count(w / 2 + 10, h / 2 + 30, 180, 40, IsButton);
            int gap = picture.Count(w / 2 - 8, h / 2 + 30, 16, 40, IsButton);
            int labels = picture.Count(w / 2 - 190, h / 2 + 30, 380, 40, p => p.R > 200 && p.G > 200);
            Assert.True(yes > 4000 && no > 4000 && gap == 0 && labels > 60,
                $"expected two buttons apart, found {yes} and {no} button pixels, {gap} between them, {labels} label pixels");
            // Above the question, under the centre message: the kill card takes the place under the crosshair.
            int protection = picture.Count(w / 2 - 250, h / 2 - 126, 500, 32, IsWhite);
            int changeTeam = picture.Count(w - 200, h - 60, 184, 44, IsButton);
            int notice = picture.Count(16, h / 2 - 20, 200, 40, p => p.R > 200 && p.G > 200);
            Assert.True(protection > 150 && changeTeam > 4000 && notice > 60,
                $"expected the spawn-protection countdown ({protection} white pixels), the change-team button ({changeTeam}) and the notice at the left ({notice})");
        }

        [Fact]
        public void InPlayTheArenaCarriesTheInterfaceWhoseNoticesTellTheJoinsAtTheLeftAndWhoseKillListHoldsNoTextLines()
        {
            // The join lines are posted as the room opens and, as notices, leave five seconds of real time later; the black
            // screen over the match clears a second after the room opens. Pictures kept every few frames of one run are
            // watched for one in between, however many frames the machine draws in those seconds (a loaded one drew so few
            // that a run of a fixed length could miss them all).
            using var play = new WindowPlay(this, ["--scene", "GreyboxArena"]);
            string seen = "none yet";
            try
            {
                play.WaitFor("the join notices at the left and no text lines in the kill list", picture =>
                {
                    int w = picture.Width, h = picture.Height;
                    int notices = picture.Count(16, h / 2 - 100, 440, 220, IsLightGrey);
                    // The kill list in the top-right corner lists kills only: a join there would be a framework list's line.
                    int corner = picture.Count(w - 560, 10, 544, 130, IsLightGrey);
                    // Below the team strip and the menu buttons at the top's middle, where only a misplaced line would be:
                    // either side of the match clock under the scores.
                    int elsewhere = picture.Count(220, 50, w / 2 - 50 - 220, 20, IsLightGrey) + picture.Count(w / 2 + 50, 50, w - 580 - (w / 2 + 50), 20, IsLightGrey);
                    seen = $"{notices} light text pixels among the notices, {corner} in the kill list's corner, {elsewhere} elsewhere across the top";
                    return notices > 150 && corner == 0 && elsewhere == 0;
                }, TimeSpan.FromSeconds(90));
            }
            catch (Xunit.Sdk.XunitException e)
            {
                throw new Xunit.Sdk.XunitException($"{e.Message}; the last picture showed {seen}");
            }
        }

        [Fact]
        public void TheSoldierYardShowsABlueSoldierInOliveWalkingAtTheLeftAndARedOneInJeansAimingAtTheRightEachWithADarkRifle()
        {
            string shot = Path.Combine(_folder, "yard.png");

            var (code, log) = RunProgram("--scene", "SoldierYard", "--frames", "60", "--screenshot", shot, "--data", _folder);

            Assert.True(code == 0, log);
            Picture picture = ReadPicture(shot);
            int w = picture.Width, h = picture.Height;
            // The team's bright blue, not the sentry's navy jeans and cap.
            static bool IsBlue(Rgb p) => p.B > p.R + 50 && p.B > p.G + 35 && p.B > 150;
            static bool IsRed(Rgb p) => p.R > p.G + 70 && p.R > p.B + 70 && p.R > 80;
            // The walker's field jacket, camouflage trousers and helmet; the sentry's jeans (not the bluish sky or floor).
            static bool IsOlive(Rgb p) => p.G > p.R + 8 && p.G > p.B + 30;
            static bool IsNavy(Rgb p) => p.B > p.R + 30 && p.B > p.G + 15 && p.B < 140;
            // The team shows in the bands on each soldier, whatever his character wears.
            int blueLeft = picture.Count(0, h / 4, w / 2, h / 2, IsBlue), blueRight = picture.Count(w / 2, h / 4, w / 2, h / 2, IsBlue);
            int redRight = picture.Count(w / 2, h / 4, w / 2, h / 2, IsRed), redLeft = picture.Count(0, h / 4, w / 2, h / 2, IsRed);
            Assert.True(blueLeft > 400 && blueRight < blueLeft / 10, $"expected the blue bands at the left, found {blueLeft} blue pixels there and {blueRight} at the right");
            Assert.True(redRight > 400 && redLeft < redRight / 10, $"expected the red bands at the right, found {redRight} red pixels there and {redLeft} at the left");
            Assert.Equal(0, picture.Count(0, 0, w, h / 6, p => IsBlue(p) || IsRed(p)));
            // Each wears his own character, from the head down to legs standing on the floor in the lower half.
            int oliveLeft = picture.Count(0, h / 4, w / 2, h / 2, IsOlive), oliveRight = picture.Count(w / 2, h / 4, w / 2, h / 2, IsOlive);
            Assert.True(oliveLeft > 3000 && oliveRight < oliveLeft / 20, $"expected the walker in olive, found {oliveLeft} olive pixels at the left and {oliveRight} at the right");
            int oliveLegs = picture.Count(0, h * 7 / 12, w / 2, h / 6, IsOlive);
            int jeans = picture.Count(w / 2, h * 7 / 12, w / 2, h / 6, IsNavy), jeansLeft = picture.Count(0, h / 4, w / 2, h / 2, IsNavy);
            Assert.True(oliveLegs > 400 && jeans > 1000 && jeansLeft < jeans / 10,
                $"expected olive legs at the left and jeans at the right in the lower half, found {oliveLegs} and {jeans} pixels ({jeansLeft} navy at the left)");
            int skin = picture.Count(0, h / 6, w, h / 3, p => p.R > p.B + 40 && p.G > p.B + 15 && p.R < 240 && p.G > 60);
            Assert.True(skin > 100, $"expected the skin-coloured faces, found {skin} pixels");
            int metal = picture.Count(w / 4, h / 4, w / 2, h / 2, p => p.R < 45 && p.G < 45 && p.B < 50);
            Assert.True(metal > 150, $"expected the dark rifles in the soldiers' hands, found {metal} pixels");
        }

        [Fact]
        public void AScreenshotThatDoesNotFitOnItsDiskIsAMessageAndAFailedExitWithNothingLeftBehind()
        {
            // Room for the start-up check's small probe, not for a picture of the whole window.
            using var disk = TinyDisk.TryMount(8);
            Assert.True(disk is not null, "this test needs a tiny disk; mounting one takes root, as in CI");
            string shot = disk.File("frame.png");

            var (code, log) = RunProgram("--frames", "3", "--screenshot", shot, "--data", _folder);

            Assert.True(code == 1, log);
            Assert.Contains($"The screenshot could not be saved to '{shot}'", log);
            Assert.Empty(Directory.GetFileSystemEntries(disk.Path));
        }
    }

    private static bool IsHoleCore(Rgb p) => p.R < 35 && p.G < 35 && p.B < 35;

    // Matching pixels in the middle of the view, the crosshair's own ring left out; the held rifle is lower right.
    private static int HolePixels(Picture picture, Func<Rgb, bool> match)
    {
        int w = picture.Width, h = picture.Height;
        return picture.Count(w / 2 - 160, h / 2 - 150, 260, 230, match) - picture.Count(w / 2 - 8, h / 2 - 8, 17, 17, match);
    }

    /// <summary>White text, also under a black screen nearly clear; not the blue sky or the arena's lit wall tops.</summary>
    private static bool IsLightGrey(Rgb p) => p.R > 200 && Math.Abs(p.R - p.B) < 20 && Math.Abs(p.R - p.G) < 20;

    /// <summary>
    /// The player spawns after the start countdown, which runs on the wall clock, so a run of a fixed number of frames
    /// ends before it on a fast machine; where he spawns is drawn anew in each run, and some spawns face their cover or a
    /// bot. The run is repeated, a bounded number of times, until the sky is seen and, when given,
    /// <paramref name="settled"/> holds for the last frame: twice as long after a run that ended before the spawn, half
    /// as long again after one whose spawn did not show what the test needs (a new spawn, a little later).
    /// </summary>
    private Picture RunTheArenaUntilThePlayerHasSpawned(string shot, string scene = "GreyboxArena", Func<Picture, bool>? settled = null)
    {
        Picture? picture = null;
        int frames = 300;
        string seen = string.Empty;
        for (int run = 0; run < 6; run++)
        {
            var (code, log) = RunProgram("--scene", scene, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data", _folder);
            Assert.True(code == 0, log);
            picture = ReadPicture(shot);
            bool spawned = IsSky(picture.Mean(220, 0, picture.Width - 220, picture.Height / 5));
            if (spawned && (settled is null || settled(picture)))
                break;
            seen += spawned ? $" {frames} frames, not settled;" : $" {frames} frames, not spawned;";
            frames = Math.Min(4800, spawned ? frames * 3 / 2 : frames * 2);
        }
        var sky = picture!.Mean(220, 0, picture.Width - 220, picture.Height / 5);
        Assert.True(IsSky(sky), $"the player never spawned: the top of the view is {sky} after runs of{seen}");
        return picture;
    }

    private static bool IsSky(Rgb p) => p.B > p.R + 25 && p.B > 150;

    private static (int Code, string Log) RunProgram(params string[] args)
    {
        using var display = new VirtualDisplay();
        var (code, output, error) = GameProcess.Run(display.Name, args);
        return (code, output + error);
    }

    /// <summary>The minimap in the top-right corner under the kill feed fills its frame: the level from above, its floor and
    /// cover, on the frame's ground rather than black, and the player's white mark at the centre.</summary>
    private static void AssertTheMinimapFillsItsFrame(Picture picture, string at) =>
        Assert.True(MinimapProblem(picture, at) is null, MinimapProblem(picture, at));

    /// <summary>What is wrong with the minimap in the picture; none when it fills its frame.</summary>
    private static string? MinimapProblem(Picture picture, string at)
    {
        int x = picture.Width - 196, y = 150, size = 180;
        // A map not drawn leaves its frame black; a drawn one, centred on a player near the level's edge, may hold some
        // hundreds of dark pixels about its picture's edge (716 in runs on a loaded machine).
        int dark = picture.Count(x, y, size, size, p => p.R < 40 && p.G < 40 && p.B < 40);
        if (dark >= size * size / 20)
            return $"a black area in the minimap's frame{at}: {dark} black pixels";
        static bool IsFloor(Rgb p) => p.B > p.R + 8 && p.R > 50 && p.B < 200 && p.B - p.G < 25;
        int floor = picture.Count(x, y, size, size, IsFloor);
        if (floor <= size * size / 8)
            return $"expected the arena's floor in the minimap{at}, found {floor} pixels";
        static bool IsCover(Rgb p) => p.R > 120 && p.R > p.B + 50;
        int cover = picture.Count(x, y, size, size, IsCover);
        if (cover <= 20)
            return $"expected the arena's cover blocks in the minimap{at}, found {cover} pixels";
        // The mark is a small arrow (some 45 light pixels) turned with the view: a square around the centre holds it
        // whichever way it points, its soft edges lighter than white at some angles.
        int mark = picture.Count(x + 78, y + 78, 24, 24, IsWhite);
        return mark >= 30 ? null : $"expected the player's white mark at the minimap's centre{at}, found {mark} pixels";
    }

    private static bool IsWhite(Rgb p) => p.R > 230 && p.G > 230 && p.B > 230;

    private readonly record struct Rgb(float R, float G, float B);

    /// <summary>A screenshot's pixels, top row first.</summary>
    private sealed class Picture(int width, int height, byte[] rgba)
    {
        public int Width => width;

        public int Height => height;

        public Rgb At(int x, int y)
        {
            int i = (y * width + x) * 4;
            return new Rgb(rgba[i], rgba[i + 1], rgba[i + 2]);
        }

        public int Count(int x0, int y0, int w, int h, Func<Rgb, bool> match)
        {
            int count = 0;
            for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                if (match(At(x, y))) count++;
            }
            return count;
        }

        public Rgb Mean(int x0, int y0, int w, int h)
        {
            float r = 0, g = 0, b = 0;
            for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                Rgb p = At(x, y);
                r += p.R;
                g += p.G;
                b += p.B;
            }
            float n = w * h;
            return new Rgb(r / n, g / n, b / n);
        }
    }

    private static unsafe Picture ReadPicture(string path)
    {
        var image = RL.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"no picture at {path}");
            RL.ImageFormat(ref image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
            int width = image.Width, height = image.Height;
            return new Picture(width, height, new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray());
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }
}
