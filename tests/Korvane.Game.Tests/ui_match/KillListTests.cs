using Korvane.Content;
using Korvane.GameUI;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal.Structures;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The in-match kill list and its texts, on the interface scene as the game builds it, fed lines as the kill
/// feed hands them over.</summary>
public class KillListTests
{
    private static Text Part(Transform row, string name) => UiPath.Find<Text>(row, name);

    private static KillFeed Kill(string killer, string victim, Team team = Team.Team1, float time = 0f, bool headShot = false) =>
        new() { Killer = killer, Killed = victim, KillerTeam = team, GunID = 0, TimeToShow = time, HeadShot = headShot };

    [Fact]
    public void Six_rows_at_most_newest_on_top_each_leaving_after_its_own_time_or_ten_seconds()
    {
        using var scene = new InterfaceSceneRig();
        for (int i = 1; i <= 6; i++)
            scene.Add(Kill("k" + i, "v" + i));
        scene.Add(Kill("k7", "v7", time: 3f));
        Assert.Equal(["k7>v7", "k6>v6", "k5>v5", "k4>v4", "k3>v3", "k2>v2"], scene.Rows());
        Assert.Equal(6, scene.Game.In(() => scene.Feed.Made));

        // The seventh line asked for 3 s; the others last the list's 10 s.
        scene.Run(3.2f);
        Assert.Equal(["k6>v6", "k5>v5", "k4>v4", "k3>v3", "k2>v2"], scene.Rows());
        scene.Run(6.5f);
        Assert.Equal(5, scene.Rows().Length);
        scene.Run(0.5f);
        Assert.Empty(scene.Rows());

        // Rows come back from the pool: a full list again makes no new row.
        for (int i = 0; i < 8; i++)
            scene.Add(Kill("a" + i, "b" + i));
        Assert.Equal(6, scene.Rows().Length);
        Assert.Equal(6, scene.Game.In(() => scene.Feed.Made));
    }

    [Theory]
    [InlineData(Team.Team1, 0f, 0.72f, 0.9f, 1f, 0.4f, 0f)]
    [InlineData(Team.Team2, 1f, 0.4f, 0f, 0f, 0.72f, 0.9f)]
    // A free-for-all killer has no team: grey, his victim in the first team's colour.
    [InlineData(Team.None, 0.5f, 0.5f, 0.5f, 0f, 0.72f, 0.9f)]
    [InlineData(Team.All, 0.5f, 0.5f, 0.5f, 0f, 0.72f, 0.9f)]
    public void Killer_and_victim_take_their_sides_colours(Team team, float kr, float kg, float kb, float vr, float vg, float vb)
    {
        using var scene = new InterfaceSceneRig();
        scene.Add(Kill("ana", "ben", team));
        Transform row = scene.TopRow();
        Assert.Equal(new Color(kr, kg, kb, 1f), scene.Game.In(() => Part(row, GameUIKillFeed.AttackerName).Color));
        Assert.Equal(new Color(vr, vg, vb, 1f), scene.Game.In(() => Part(row, GameUIKillFeed.VictimName).Color));
    }

    [Fact]
    public void A_row_shows_names_as_written_the_head_shot_and_the_weapon_named_where_it_has_no_picture()
    {
        using var scene = new InterfaceSceneRig();
        const string markup = "<b>Vex</b>";
        scene.Add(Kill(markup, InterfaceScenes.LongName, headShot: true));
        Transform row = scene.TopRow();
        string rifle = scene.Game.In(() => vx_GameData.Instance!.AllWeapons[0].Name);
        scene.Game.Do(() =>
        {
            Text killer = Part(row, GameUIKillFeed.AttackerName);
            Assert.Equal(markup, killer.Value);
            Assert.False(killer.SupportRichText, "a name's markup is shown, never applied");
            // A name too long for its place is cut, and the cut is marked.
            Text victim = Part(row, GameUIKillFeed.VictimName);
            Assert.EndsWith("...", victim.Value, StringComparison.Ordinal);
            Assert.StartsWith(victim.Value[..^3], InterfaceScenes.LongName, StringComparison.Ordinal);
            Assert.InRange(victim.GetPreferredWidth(), 1f, victim.RectTransform.Rect.Width);
            Assert.True(UiPath.Find(row, GameUIKillFeed.HeadshotIcon).SceneObject.ActiveSelf);
            Assert.Equal(rifle, Part(row, GameUIKillFeed.WeaponLabel).Value);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), UiPath.Find<Image>(row, GameUIKillFeed.WeaponIcon).Color);
        });

        // A pooled row keeps nothing of its last line: no head-shot mark on a plain kill.
        for (int i = 0; i < 6; i++)
            scene.Add(Kill("k" + i, "v" + i));
        Assert.All(scene.Game.In(() => Enumerable.Range(0, scene.Feed.content!.Transform.ChildCount)
            .Select(scene.Feed.content.Transform.GetChild).Where(t => t.SceneObject.ActiveSelf)
            .Select(t => UiPath.Find(t, GameUIKillFeed.HeadshotIcon).SceneObject.ActiveSelf).ToArray()), Assert.False);
    }

    [Fact]
    public void Texts_and_team_highlights_become_notices_in_the_players_language_and_no_rows()
    {
        using var scene = new InterfaceSceneRig();
        scene.Add(new KillFeed { Message = "ana " + vx_GameTexts.JoinedInMatch, messageType = KillFeedMessageType.Message });
        scene.Add(new KillFeed { Killer = "ana", Message = vx_GameTexts.JoinIn + " Alpha", KillerTeam = Team.Team1,
            messageType = KillFeedMessageType.TeamHighlightMessage });
        // The bots' arrival puts a second space after the team-join text.
        scene.Add(new KillFeed { Message = "Tundra " + vx_GameTexts.JoinIn + " Bravo", messageType = KillFeedMessageType.Message });
        Assert.Equal(["ana " + vx_GameTexts.JoinedInMatch, "ana Joined to Alpha", "Tundra Joined to Bravo"], scene.Notices());
        Assert.Empty(scene.Rows());

        scene.Game.Do(() =>
        {
            MenuLocalization.Load(scene.Game.Engine);
            scene.Game.Engine.Localization.CurrentLocale = "de";
        });
        // A notification of the framework is worded by the same rules.
        scene.Game.Do(() => _ = new VEKTLocalNotification(vx_GameTexts.KillAssist + " +20"));
        scene.Add(new KillFeed { Message = "ben " + vx_GameTexts.LeftOfMatch, messageType = KillFeedMessageType.Message });
        scene.Add(new KillFeed { Killer = "cid", Message = vx_GameTexts.DeathByFall, messageType = KillFeedMessageType.TeamHighlightMessage });
        Assert.Equal(["Assist +20", "ben hat das Match verlassen", "cid ist in den Tod gestürzt"], scene.Notices());
        scene.Add(new KillFeed { Message = "dan " + vx_GameTexts.JoinIn + " Bravo", messageType = KillFeedMessageType.Message });
        Assert.Equal("dan wechselt zu Bravo", scene.Notices()[^1]);
        Assert.Equal(string.Empty, GameUIKillFeed.Localize(string.Empty));
    }
}
