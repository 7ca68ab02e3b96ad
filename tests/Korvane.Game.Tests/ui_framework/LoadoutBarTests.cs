/*
 * Drives the weapon loadout bar in a bare engine with neither room nor player. Bar builds the
 * engine and the bar and runs one frame, Gun makes weapons that carry just a name, and Steps lets
 * time pass in fixed frames so that fades and the hide delay can be checked at known moments.
 * Changes and reads go through the engine's Do and In.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The weapon loadout bar as the inventory drives it.</summary>
public class LoadoutBarTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// The caller owns the returned engine and has to dispose it.
    /// </summary>
    private static (HeadlessEngine Game, vx_WeaponLoadoutUI Bar) Bar()
    {
        var game = new HeadlessEngine();
        vx_WeaponLoadoutUI bar = game.In(() =>
        {
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            return vx_WeaponLoadoutUI.Build(UiBuilder.Canvas("HUD", new Vector2(1280f, 720f)).Transform);
        });
        game.Step(Dt);
        return (game, bar);
    }

    private static vx_Gun Gun(string name)
    {
        var gun = new SceneObject(name).AddComponent<vx_Gun>();
        gun.Info = new vx_GunInfo { Name = name };
        return gun;
    }

    private static void Steps(HeadlessEngine game, float seconds)
    {
        // Rounding keeps a division that lands just under a whole number from losing a frame: 0.5
        // seconds at 0.02 gives 25.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            game.Step(Dt);
    }

    [Fact]
    public void A_slot_change_fades_the_bar_in_moves_the_marker_and_in_auto_hide_fades_it_out_after_a_while()
    {
        (HeadlessEngine game, vx_WeaponLoadoutUI bar) = Bar();
        using HeadlessEngine _ = game;
        game.Do(() => bar.SetLoadout([Gun("<i>Kestrel</i>"), null, Gun("Frag")]));
        game.Do(() =>
        {
            Assert.False(bar.IsShowing);
            // Only three of the four slots are given, so the last stays hidden like the one given
            // as null.
            Assert.Equal(new[] { true, false, true, false }, bar.SlotsGroups.Select(s => s!.SceneObject.ActiveSelf));
            Assert.Equal("<i>Kestrel</i>", RichText.StripTags(bar.names[0]!.Value));
            bar.SetActiveSlot(2);
        });
        Steps(game, 0.5f);
        game.Do(() =>
        {
            Assert.True(bar.IsShowing);
            Assert.Equal(1f, bar.Alpha!.Alpha, 3);
            Assert.Equal(2, bar.current);
            // The marker's offset is the slot index times one slot and its gap, hence two of each
            // for slot 2.
            Assert.Equal(2 * (vx_WeaponLoadoutUI.SlotWidth + vx_WeaponLoadoutUI.SlotGap), bar.BackRect!.AnchoredPosition.X, 2);
            Assert.Equal(Color.Black, bar.names[2]!.Color);
            Assert.Equal(Color.White, bar.names[0]!.Color);
        });
        // By now 0.5 seconds plus the whole delay have passed since the change and the bar must
        // still show; the next half second has to hide it.
        Steps(game, vx_WeaponLoadoutUI.HideDelay);
        Assert.True(game.In(() => bar.IsShowing));
        Steps(game, 0.5f);
        Assert.False(game.In(() => bar.IsShowing));

        // A picked-up weapon fills its slot; with the bar switched off in the settings a change shows nothing.
        game.Do(() =>
        {
            bar.ReplaceSlot(1, Gun("Wasp"));
            Assert.True(bar.SlotsGroups[1]!.SceneObject.ActiveSelf);
            Assert.Equal("Wasp", bar.names[1]!.Value);
            // The setting is static, so it is switched on again at the end of the test.
            vx_GameData.CoreSettings.ShowWeaponLoadout = false;
            bar.SetActiveSlot(1);
        });
        Steps(game, 0.3f);
        Assert.False(game.In(() => bar.IsShowing));
        Assert.Equal(2, game.In(() => bar.current));
        game.Do(() => vx_GameData.CoreSettings.ShowWeaponLoadout = true);
    }
}
