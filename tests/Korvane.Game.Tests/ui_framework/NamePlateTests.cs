/*
 * Tests which name plate, if any, is drawn over another player, first as a plain decision and then
 * in a running two-client match. The match test places bodies around the first client's camera,
 * lets the room run and reads the last plate drawn for a body. LastDrawn reflects the latest
 * immediate draw, so DispatchImmediateDraw has to follow a change before Drawn is called. The
 * later part covers the view with one thing after another and mostly uncovers it again, to show
 * that the cover alone hid the plates.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;
using Plate = vx_NamePlateDrawer.Plate;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>Name plates over the bodies of a match, seen from the local player's eyes.</summary>
public class NamePlateTests
{
    /// <summary>
    /// Limits are 25 for names and 75 for indicators. Sight matters for the name alone: at 30 the
    /// indicator shows either way, and at 80 nothing does. An enemy let through gets a name at 10
    /// but no indicator at 30.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 10f, Plate.Name)]
    [InlineData(true, false, false, 10f, Plate.None)]
    [InlineData(true, false, true, 30f, Plate.Indicator)]
    [InlineData(true, false, false, 30f, Plate.Indicator)]
    [InlineData(true, false, true, 80f, Plate.None)]
    [InlineData(false, false, true, 10f, Plate.None)]
    [InlineData(false, true, true, 10f, Plate.Name)]
    [InlineData(false, true, true, 30f, Plate.None)]
    public void A_plate_shows_a_name_near_an_indicator_far_for_team_mates_and_nothing_for_enemies_unless_let_through(
        bool teamMate, bool enemyShown, bool inSight, float distance, Plate expected) =>
        Assert.Equal(expected, vx_NamePlateDrawer.Decide(teamMate, enemyShown, inSight, distance, 25f, 75f));

    /// <summary>
    /// Zero means no limit here, not a reach of nothing.
    /// </summary>
    [Fact]
    public void An_indicator_distance_of_zero_reaches_any_distance() =>
        Assert.Equal(Plate.Indicator, vx_NamePlateDrawer.Decide(true, false, true, 5000f, 25f, 0f));

    [Fact]
    public void In_a_match_visible_team_mates_and_bots_get_their_names_and_enemies_and_hidden_mates_none()
    {
        using var p = new PlayerRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = p.Clients[0];
        var bodies = new Dictionary<string, SceneObject>();
        ana.Do(() =>
        {
            Transform eye = Camera.Main!.Transform;
            // The view direction is flattened and normalised, so a tilted camera neither lifts the
            // bodies nor shortens their distances.
            Vector3 forward = eye.Forward with { Y = 0f };
            forward = Vector3.Normalize(forward);
            Vector3 right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
            // The heads float three metres above the eyes, over the arena's cover, which would hide some of them.
            Vector3 At(float ahead, float side) => eye.Position + forward * ahead + right * side + Vector3.UnitY * (3f - 2.1f);
            // Registers the body with the match as another actor but adds no plate drawer; that
            // appears while the room runs, which is why Drawn is used after Run. The origin goes
            // 0.9 m above the eyes, 2.1 m below the intended head.
            void Body(string name, Team team, Vector3 position, bool bot)
            {
                var body = new SceneObject(name);
                body.Transform.Position = position;
                bodies[name] = body;
                ana.Manager.OthersActorsInScene.Add(new VEKTPlayer { Name = name, Team = team, Actor = body.Transform, isRealPlayer = !bot, isAlive = true });
            }
            Body("mate", Team.Team1, At(10f, 0f), bot: false);
            Body("mate bot", Team.Team1, At(12f, -3f), bot: true);
            Body("far mate", Team.Team1, At(30f, 0f), bot: false);
            Body("enemy", Team.Team2, At(10f, 2f), bot: true);
            Body("hidden mate", Team.Team1, At(10f, 4f), bot: false);
            var wall = new SceneObject("Wall");
            // Halfway along the line to the hidden mate, who is 10 m ahead and 4 m to the right.
            // The line to the enemy passes here a metre to the side, so the narrow wall leaves him
            // in view and his team alone denies him a plate.
            wall.Transform.Position = eye.Position + forward * 5f + right * 2f;
            wall.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 12f, 0.6f);
        });
        p.Room.Run(0.7f);
        (Plate, string) Drawn(string name) => ana.In(() =>
        {
            var plate = bodies[name].GetComponent<vx_NamePlateDrawer>()!;
            return (plate.LastDrawn.Plate, plate.PlayerName);
        });
        ana.Engine.DispatchImmediateDraw();

        Assert.Equal((Plate.Name, "mate"), Drawn("mate"));
        Assert.Equal((Plate.Name, "mate bot"), Drawn("mate bot"));
        Assert.Equal((Plate.Indicator, "far mate"), Drawn("far mate"));
        Assert.Equal((Plate.None, "enemy"), Drawn("enemy"));
        Assert.Equal((Plate.None, "hidden mate"), Drawn("hidden mate"));

        // The flag lifts the enemy block for this one body, and its name shows.
        ana.Do(() => bodies["enemy"].GetComponent<vx_NamePlateDrawer>()!.SetFlag(vx_NamePlateBase.Flags.BypassEnemyBlock));
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal((Plate.Name, "enemy"), Drawn("enemy"));

        // A static switch, so it is put back before the next check; otherwise the pause menu could
        // not be shown to hide plates on its own.
        ana.Do(() => vx_NamePlateBase.BlockDraw = true);
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal(Plate.None, Drawn("mate").Item1);
        ana.Do(() => vx_NamePlateBase.BlockDraw = false);
        ana.Do(() => vx_PauseMenuBase.ShowPauseMenu(true));
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal(Plate.None, Drawn("mate").Item1);

        // The plates draw over every canvas: the scoreboard held by its key and the scope's picture cover them too.
        ana.Do(() => vx_PauseMenuBase.ShowPauseMenu(false));
        ana.Engine.DispatchImmediateDraw();
        // Seeing the name again between covers proves that the next None is caused by the next
        // cover.
        Assert.Equal(Plate.Name, Drawn("mate").Item1);
        ana.Do(() =>
        {
            vx_PauseMenuBase menu = vx_PauseMenuBase.Instance!;
            // Opens the scoreboard window directly, without the pause menu's own call, so this is
            // a separate state that has to hide plates too.
            menu.SetActiveLayouts(vx_PauseMenuBase.LayoutPart.Body);
            menu.OpenWindow(vx_PauseMenu.ScoreboardWindow);
        });
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal(Plate.None, Drawn("mate").Item1);
        ana.Do(() => vx_PauseMenuBase.ShowPauseMenu(false));
        ana.Do(() => vx_ScopeUIBase.Instance!.SetActive(true));
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal(Plate.None, Drawn("mate").Item1);
        ana.Do(() => vx_ScopeUIBase.Instance!.SetActive(false));
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal(Plate.Name, Drawn("mate").Item1);
        ana.Do(() => vx_MiniMap.ActiveMiniMap!.SetToFullscreenSize());
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal(Plate.None, Drawn("mate").Item1);
        // No room time runs between the size change and the draw, so the plates follow the map's
        // state at once and do not wait for its transition.
        ana.Do(() => vx_MiniMap.ActiveMiniMap!.SetToMiniMapSize());
        ana.Engine.DispatchImmediateDraw();
        Assert.Equal(Plate.Name, Drawn("mate").Item1);
    }
}
