/*
 * Checks the short texts of a match, first the pure formatting of MatchTexts and then the same
 * kinds of text on a real client. The room test reads the menu header, sends a time through the
 * match event, and lets ben die once to prove that the intro card does not return.
 */
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The small texts of a match: the clock, the room's line, the local name and the intro card.</summary>
public class MatchTextTests
{
    /// <summary>
    /// Whole minutes and the remaining seconds are padded to two digits, so 65 reads 01:05.
    /// Negative time counts as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(65, "01:05")]
    [InlineData(600, "10:00")]
    [InlineData(3599, "59:59")]
    [InlineData(-4, "00:00")]
    public void The_clock_reads_minutes_and_seconds(int seconds, string shown) => Assert.Equal(shown, MatchTexts.Clock(seconds));

    /// <summary>
    /// Without teams it is one against max minus one, so 8 gives 7, and an empty room gives 0
    /// instead of -1. With teams each side is max divided by two.
    /// </summary>
    [Theory]
    [InlineData(true, 8, "1 VS 7")]
    [InlineData(false, 8, "4 VS 4")]
    [InlineData(false, 10, "5 VS 5")]
    [InlineData(true, 0, "1 VS 0")]
    public void The_sides_are_one_against_the_rest_without_teams_and_half_the_room_each_with_them(bool oneTeam, int max, string shown) =>
        Assert.Equal(shown, MatchTexts.Sides(oneTeam, max));

    [Fact]
    public void In_a_match_the_menu_header_tells_the_room_the_clock_and_the_name_and_the_intro_card_shows_at_the_first_spawn_only()
    {
        using var p = new PlayerRoom(["ana", "<b>ben</b>"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0], ben = p.Clients[1];
        vx_MatchIntroText intro = ben.In(() => EngineObject.FindFirst<vx_MatchIntroText>()!);
        Assert.Equal(1, ben.In(() => intro.Shown));

        ben.Do(() => vx_PauseMenuBase.ShowPauseMenu(true));
        p.Room.Run(0.1f);
        vx_RoomPropertiesUI line = ben.In(() => EngineObject.FindFirst<vx_RoomPropertiesUI>()!);
        string mode = ben.In(() => GameMode.TDM.GetName());
        Assert.Equal((MatchRoom.RoomName, mode, "05:00", "100 Kills", "4 VS 4"), ben.In(() =>
            (line.RoomNameText!.Value, line.GameModeText!.Value, line.TimeText!.Value, line.GoalText!.Value, line.TeamsText!.Value)));
        Text name = ben.In(() => EngineObject.FindFirst<vx_PlayerNameText>()!.text!);
        Assert.Equal("<b>ben</b>", ben.In(() => RichText.StripTags(name.Value)));
        Text clock = ben.In(() => EngineObject.FindFirst<vx_RoomTimeText>()!.text!);
        // Raising the event directly avoids waiting for the match clock; 125 seconds are two
        // minutes and five, and the text must change without a frame in between.
        ben.Do(() => vx_EventHandler.Match.onMatchTimeChanged!.Invoke(125));
        Assert.Equal("02:05", ben.In(() => clock.Value));

        ben.Do(() => vx_PauseMenuBase.ShowPauseMenu(false));
        p.Hit(ana, ben, 100);
        // Full health alone is also true before the hit lands, so the death count is needed to
        // know that this is the second life.
        p.Room.UntilDelivered(() => PlayerRoom.Health(ben, ben.Actor) is { } h && h.GetHealth() == 100 && ben.Client.LocalPlayer.GetDeaths() == 1,
            "ben dies and spawns again");
        // Covers the card's delay, fade in, visible time and fade out, plus half a second. A
        // second showing would have raised the counter by then.
        p.Room.Run(intro.Delay + intro.FadeDuration + intro.VisibleTime + intro.FadeDuration + 0.5f);
        Assert.Equal(1, ben.In(() => intro.Shown));
        Assert.False(ben.In(() => intro.RootAlpha!.SceneObject.ActiveSelf), "the card is gone after its time");
    }
}
