/*
 * Runs the in-match interface over the arena on real clients and checks what is visible at each
 * stage of a player's life. One test follows two clients from spawn to a kill that both feeds must
 * show; the other takes a single client through waiting, playing, the pause menu, death and
 * respawn. Reads and changes of the interface run inside the client through In and Do, while the
 * room moves time and messages forward. The stages build on one another, so the steps of a test
 * cannot be reordered.
 */
using Korvane.Platform;
using Korvane.Content;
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
        // The centre message has to be empty as well, or text would stay over the view once the
        // black screen is gone.
        Assert.All(c, x => Assert.Equal(string.Empty, x.In(() => vx_UIReferences.Instance!.CenterMessage)));

        c[0].Do(() =>
        {
            var line = new vx_KillFeedBase.FeedData { LeftText = "ana", RightText = "ben", Team = Team.Team1 };
            line.AddData("gunid", 0);
            line.AddData("headshot", false);
            vx_KillFeedBase.Instance!.SendKillMessageEvent(line);
        });

        // The feed in use is the interface's own, so the base instance is cast to read its shown
        // pairs of killer and killed.
        room.UntilDelivered(() => c.All(x => x.In(() => ((Korvane.GameUI.GameUIKillFeed)vx_KillFeedUIBase.Instance!).Shown.Contains(("ana", "ben")))),
            "the kill shows in both feeds");
        Assert.All(c, x => Assert.NotNull(x.In(() => vx_RoundFinishScreenBase.Instance)));
        Assert.All(c, x => Assert.NotNull(x.In(() => vx_MatchFinishResumeBase.Instance)));
    }

    [Fact]
    public void The_heads_up_canvas_and_the_crosshair_show_only_while_the_local_player_lives_and_the_menu_opens_while_dead()
    {
        // Spawn protection is off for the suicide below, and two seconds until the respawn leave
        // time for the checks made while ana is dead.
        using var room = new MatchRoom(d =>
        {
            d.coreSettings.SpawnProtectedTime = 0;
            d.coreSettings.PlayerRespawnTime = 2f;
        }) { WithMatchInterface = true };
        // Unlike the test above, the rules leave out autoTeam, so ana stays unspawned until
        // JoinTeam and the state before the spawn can be checked.
        MatchClient ana = room.Open(MatchRoom.Rules(), 4, "ana")[0];
        room.Until(() => ana.In(() => vx_UIReferences.Instance) != null, "the interface hub starts");
        Canvas headsUp = CanvasNamed(ana, FrameworkHud.CanvasName);
        Canvas menu = CanvasNamed(ana, FrameworkHud.MenuCanvasName);
        Assert.False(ana.In(() => headsUp.Enabled), "before the spawn");
        Assert.True(ana.In(() => menu.Enabled));

        ana.Do(() => ana.Manager.JoinTeam(Team.Team1));
        room.UntilDelivered(() => ana.In(() => vx_VEKT.LocalPlayer.IsAlive), "ana spawns");
        room.Until(() => ana.In(() => headsUp.Enabled), "the heads-up display shows while ana lives");
        // The kill feed is checked by the alpha of its own canvas group, apart from the enabled
        // state of the heads-up canvas.
        CanvasGroup Feed() => ana.In(() => vx_KillFeedUIBase.Instance!.GetComponent<CanvasGroup>()!);
        ana.Do(() => vx_PauseMenuBase.ShowPauseMenu(true));
        // No frame runs between opening the menu and this check, so the canvas must be off by the
        // time ShowPauseMenu returns. Closing it is held to the same rule.
        Assert.False(ana.In(() => headsUp.Enabled), "the heads-up display reads through the open menu");
        Assert.Equal(0f, ana.In(() => Feed().Alpha));
        ana.Do(() => vx_PauseMenuBase.ShowPauseMenu(false));
        Assert.True(ana.In(() => headsUp.Enabled), "the heads-up display is back once the menu closed");
        Assert.Equal(1f, ana.In(() => Feed().Alpha));

        // Suicide is called on the concrete health manager, hence the cast from the reference's
        // declared type.
        ana.Do(() => ((vx_PlayerHealthManager)vx_VEKT.LocalPlayerReferences!.playerHealthManager!).Suicide());
        room.UntilDelivered(() => !ana.In(() => vx_VEKT.LocalPlayer.IsAlive), "ana dies");
        Assert.False(ana.In(() => headsUp.Enabled), "after the death");
        ana.Do(() => vx_PauseMenuBase.Instance!.OpenMenu(string.Empty));
        // The heads-up canvas is off at this point, so the menu must not depend on it.
        Assert.True(ana.In(() => vx_PauseMenuBase.IsMenuOpen && menu.Enabled), "the menu opens while dead");
        ana.Do(() => vx_UIReferences.Instance!.Resume());
        Assert.False(ana.In(() => vx_PauseMenuBase.IsMenuOpen), "resuming closes the menu");
        // The in-match interface draws the one crosshair.
        var crosshair = ana.In(() => (Korvane.GameUI.GameUICrosshair)vx_CrosshairBase.Instance!);
        // A few frames run first, so that a crosshair switched on by an update after Resume would
        // be noticed too.
        room.Run(0.1f);
        Assert.False(ana.In(() => crosshair.Shown), "resuming while dead shows the crosshair over the death view");

        room.UntilDelivered(() => ana.In(() => vx_VEKT.LocalPlayer.IsAlive), "ana respawns");
        room.Until(() => ana.In(() => headsUp.Enabled), "the heads-up display is back after the respawn");
        room.Until(() => ana.In(() => crosshair.Shown), "the crosshair is back with the body");
    }

    /// <summary>
    /// Single throws when no canvas or more than one has the name, so a duplicated interface fails
    /// the test here.
    /// </summary>
    private static Canvas CanvasNamed(MatchClient client, string name) =>
        client.In(() => EngineObject.FindAll<Canvas>().Single(c => c.SceneObject.Name == name));
}
