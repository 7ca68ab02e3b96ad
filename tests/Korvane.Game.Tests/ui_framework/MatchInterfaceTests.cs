using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The game's in-match interface scene over the arena, on real clients in one room.</summary>
public class MatchInterfaceTests
{
    [Fact]
    public void Over_the_arena_the_black_screen_clears_once_both_spawn_and_a_kill_reaches_every_clients_feed()
    {
        using var room = new MatchRoom { WithMatchInterface = true };
        MatchClient[] c = room.Open(MatchRoom.Rules(autoTeam: true), 4, "ana", "ben");
        room.UntilDelivered(() => c.All(x => x.Manager.LocalPlayer.IsAlive()), "both spawn");
        room.Until(() => c.All(x => x.In(() => vx_UIReferences.Instance!.BlackScreenAlpha) == 0f), "the black screen clears");
        Assert.All(c, x => Assert.Equal(string.Empty, x.In(() => vx_UIReferences.Instance!.CenterMessage)));

        c[0].Do(() =>
        {
            var line = new vx_KillFeedBase.FeedData { LeftText = "ana", RightText = "ben", Team = Team.Team1 };
            line.AddData("gunid", 0);
            line.AddData("headshot", false);
            vx_KillFeedBase.Instance!.SendKillMessageEvent(line);
        });

        room.UntilDelivered(() => c.All(x => x.In(() => ((vx_KillFeedUI)vx_KillFeedUIBase.Instance!).Rows
            .Any(r => r.SceneObject.ActiveSelf && r.KilledText!.SceneObject.ActiveSelf
                && RichText.StripTags(r.KillerText!.Value) == "ana" && RichText.StripTags(r.KilledText.Value) == "ben"))),
            "the kill shows in both feeds");
        Assert.All(c, x => Assert.NotNull(x.In(() => vx_RoundFinishScreenBase.Instance)));
        Assert.All(c, x => Assert.NotNull(x.In(() => vx_MatchFinishResumeBase.Instance)));
    }
}
