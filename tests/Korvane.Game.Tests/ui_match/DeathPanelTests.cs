using Korvane.GameUI;
using Korvane.Platform;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The death panel on the interface scene outside a match, opened as the player's death step and the kill cam
/// open it; what it shows of a killer the match does not know.</summary>
public class DeathPanelTests
{
    [Fact]
    public void The_death_steps_filter_opens_the_panel_and_hands_the_record_on_and_an_unknown_killer_shows_grey_without_health()
    {
        using var scene = new InterfaceSceneRig();
        GameUIDeath death = scene.Death;
        var info = new vx_KillCamBase.KillCamInfo { TargetName = "<b>Vex</b>", GunID = 0 };
        object? passed = scene.Game.In(() => vx_Hook.ApplyFilters(vx_Hook.Filter_KillCamInfo, (object?)info));
        Assert.Equal(info.TargetName, Assert.IsType<vx_KillCamBase.KillCamInfo>(passed).TargetName);
        string rifle = scene.Game.In(() => vx_GameData.Instance!.AllWeapons[0].Name);
        scene.Game.Do(() =>
        {
            GameUIView view = scene.Controller.View;
            Assert.True(view.IsVisible(GameUIDeath.Panel) && view.IsVisible(GameUIDeath.Content));
            Assert.False(view.IsVisible("HUDCanvas/PlayerInfo"));
            Assert.Equal(("<b>Vex</b>", false), (death.killerName!.Value, death.killerName.SupportRichText));
            Assert.Equal((GameUIHud.Dash, GameUIHud.OtherTeamColor, 0f), (death.health!.Value, death.health.Color, death.healthBar!.FillAmount));
            // Outside a room nobody respawns after a delay: no countdown.
            Assert.False(death.countdown!.SceneObject.ActiveSelf);
            Assert.Equal((rifle, "| Default"), (death.weaponLabel!.Value, death.weaponName!.Value));
        });

        // A named skin shows; a blank one, or a weapon outside the table, falls back.
        scene.Game.Do(() => death.Show(info.SetProperty(GameUIDeath.SkinProperty, "Arctic")));
        Assert.Equal("| Arctic", scene.Game.In(() => death.weaponName!.Value));
        scene.Game.Do(() => death.Show(new vx_KillCamBase.KillCamInfo { TargetName = "Vex", GunID = 999 }.SetProperty(GameUIDeath.SkinProperty, "  ")));
        Assert.Equal(("| Default", string.Empty), scene.Game.In(() => (death.weaponName!.Value, death.weaponLabel!.Value)));

        scene.Game.Do(death.Hide);
        Assert.False(scene.Game.In(() => scene.Controller.View.IsVisible(GameUIDeath.Panel)));
    }
}
