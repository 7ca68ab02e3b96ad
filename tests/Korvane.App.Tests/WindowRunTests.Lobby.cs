namespace Korvane.App.Tests;

public abstract partial class WindowRunTests
{
    /// <summary>The framework's own lobby and its waiting room in the program's window, on the program's room server,
    /// played with the mouse: each screen shows, and each has its way back to the main menu.</summary>
    public sealed class Lobby : WindowRunTests
    {
        [Fact]
        public void TheLobbyListsNoRoomYetOpensTheRoomMakerAndLeadsBackToTheMainMenu()
        {
            using var play = new WindowPlay(this, ["--scene", "Lobby"]);
            // The empty list says so in grey across the middle of its box once the server's list has come, and the
            // statistics count this one player.
            Picture lobby = play.WaitFor("the lobby's room list saying it is empty", p => IsLobby(p) && p.Count(200, 270, 600, 30, IsGrey) > 300);
            Assert.True(lobby.Count(950, 270, 260, 90, IsGrey) > 400, "the statistics panel is empty");

            Picture maker = play.ClickUntil(1080, 155, "the room maker", IsRoomMaker);
            // The preview card beside the choices: its backdrop (the greybox maps ship no picture) under the map's name.
            Assert.True(maker.Count(960, 140, 220, 100, c => Math.Abs(c.R - 43) < 4 && Math.Abs(c.G - 48) < 4 && Math.Abs(c.B - 59) < 4) > 15_000,
                "no preview card beside the room maker's choices");
            Assert.True(maker.Count(960, 258, 220, 32, IsLight) > 100, "the preview card names no map");
            play.ClickUntil(750, 606, "the lobby again", IsLobby);
            play.ClickUntil(1080, 630, "the main menu", IsMainMenu);
        }

        [Fact]
        public void TheWaitingRoomShowsTheRoomItsPlayerAndTheStartAndItsLeaveQuestionLeadsBackToTheLobby()
        {
            using var play = new WindowPlay(this, ["--scene", "WaitingRoom"]);
            Picture room = play.WaitFor("the waiting room", IsWaitingRoom);
            // The room's rules in white at the left, the one player's row on the list at the right.
            Assert.True(room.Count(80, 80, 400, 290, IsLight) > 1500, "no room rules at the left");
            Assert.True(room.Count(640, 118, 200, 30, IsLight) > 40, "no player name on the row");

            play.ClickUntil(630, 618, "the leave question", IsLobbyQuestion);
            play.ClickUntil(540, 410, "the lobby after leaving", IsLobby);
            play.ClickUntil(1080, 630, "the main menu", IsMainMenu);
        }

        [Fact]
        public void TheLobbyChatShowsATypedLineTheTrafficOverlayOpensAndClosesAndTheFriendListFolds()
        {
            using var play = new WindowPlay(this, ["--scene", "Lobby"]);
            // The chat's first line, "Joined #lobby", in white at the foot of its lines.
            play.WaitFor("the lobby chat joined its channel", p => IsLobby(p) && p.Count(82, 574, 100, 24, IsLight) > 40);

            play.ClickUntil(500, 623, "the chat's input taking the line", p => IsLobby(p));
            play.Type("hello all");
            play.Key("Return");
            // The line moves "Joined #lobby" up, and the new one reaches further right than it did.
            play.WaitFor("the typed line in the chat", p => p.Count(200, 574, 80, 24, IsLight) > 40 && p.Count(82, 550, 100, 24, IsLight) > 40);

            play.ClickUntil(520, 80, "the traffic overlay over the chat's lines", p => p.Count(90, 480, 280, 120, IsOverlay) > 15_000 && p.Count(90, 480, 200, 60, IsLight) > 60);
            play.ClickUntil(520, 80, "the chat without the overlay", p => p.Count(90, 480, 280, 120, IsOverlay) < 500);

            play.ClickUntil(1192, 380, "the folded friend list", p => p.Count(1134, 399, 70, 30, IsGold) < 50);
            play.ClickUntil(1192, 380, "the friend list open again", p => p.Count(1134, 399, 70, 30, IsGold) > 1200);
            play.ClickUntil(1080, 630, "the main menu", IsMainMenu);
        }
    }

    private static bool IsOverlay(Rgb c) => Math.Abs(c.R - 13) < 5 && Math.Abs(c.G - 15) < 5 && Math.Abs(c.B - 20) < 5;

    /// <summary>The lobby's main window: the gold "CREATE ROOM" button beside the room list's dark box.</summary>
    private static bool IsLobby(Picture p) =>
        p.Count(955, 140, 250, 30, IsGold) > 5000
        && p.Count(100, 200, 700, 150, c => Math.Abs(c.R - 26) < 8 && Math.Abs(c.G - 31) < 8 && Math.Abs(c.B - 38) < 8) > 90_000;

    /// <summary>The room maker: its gold "CREATE" button at the bottom and the rows of choices.</summary>
    private static bool IsRoomMaker(Picture p) =>
        p.Count(445, 590, 170, 32, IsGold) > 4000
        && p.Count(640, 140, 280, 340, c => Math.Abs(c.R - 77) < 8 && Math.Abs(c.G - 84) < 8 && Math.Abs(c.B - 102) < 8) > 40_000;

    /// <summary>The waiting room: the gold "START" button of the master and the player's row on the list.</summary>
    private static bool IsWaitingRoom(Picture p) =>
        p.Count(85, 600, 210, 36, IsGold) > 6000
        && p.Count(700, 120, 200, 30, c => Math.Abs(c.R - 51) < 8 && Math.Abs(c.G - 59) < 8 && Math.Abs(c.B - 71) < 8) > 4000;

    /// <summary>The question window: its gold "YES" beside the dark "NO".</summary>
    private static bool IsLobbyQuestion(Picture p) => p.Count(455, 394, 170, 32, IsGold) > 4000;

    private static bool IsGrey(Rgb c) => c.R is > 120 and < 200 && Math.Abs(c.R - c.B) < 30 && Math.Abs(c.G - c.B) < 30;
}
