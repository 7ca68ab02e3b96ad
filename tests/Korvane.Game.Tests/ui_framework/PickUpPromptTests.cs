/*
 * Drives the weapon pick-up prompt on one headless engine, with no room or other client. A stub
 * weapon is handed to the prompt through OnOverWeapon, and the test reads back the text, the icon,
 * the key cap and what a click does. Prompt builds the engine, an update manager and the canvas,
 * and its caller has to dispose the engine it returns. Engine objects are touched inside game.In
 * when a value is wanted back and inside game.Do otherwise.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Game.Tests.UiFramework;

/// <summary>The weapon pick-up prompt as pick-ups and the local death drive it.</summary>
public class PickUpPromptTests
{
    private sealed class Weapon : vx_GunPickUpBase
    {
        /// <summary>
        /// A count and not a flag, so that a click which wrongly picks up again after the death
        /// would read 2.
        /// </summary>
        public int Picked;

        public override void PickUp() => Picked++;
    }

    private static (HeadlessEngine Game, vx_PickUpUI Ui) Prompt()
    {
        var game = new HeadlessEngine();
        vx_PickUpUI ui = game.In(() =>
        {
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            return vx_PickUpUI.Build(UiBuilder.Canvas("HUD", new Vector2(1280f, 720f)).Transform);
        });
        game.Step(0.02f);
        return (game, ui);
    }

    private static Weapon Lying(HeadlessEngine game, string name) => game.In(() =>
    {
        var weapon = new SceneObject(name).AddComponent<Weapon>();
        weapon.GunInfo = new vx_GunInfo { Name = name };
        return weapon;
    });

    [Fact]
    public void Over_a_weapon_the_prompt_names_it_as_written_and_a_tap_picks_it_up()
    {
        (HeadlessEngine game, vx_PickUpUI ui) = Prompt();
        using HeadlessEngine _ = game;
        Weapon weapon = Lying(game, "<b>Brute</b>");

        game.Do(() => ui.OnOverWeapon(null));
        Assert.False(game.In(() => ui.IsShowing));

        game.Do(() => ui.OnOverWeapon(weapon));
        game.Do(() =>
        {
            Assert.True(ui.IsShowing);
            Assert.Same(weapon, ui.Current);
            string shown = RichText.StripTags(ui.mainText!.Value);
            Assert.StartsWith("Press ", shown, StringComparison.Ordinal);
            // The tags in the name survive StripTags only if the prompt escaped the name; put in
            // raw, it would end in plain "Brute".
            Assert.EndsWith(" for pick up <b>Brute</b>", shown, StringComparison.Ordinal);
            Assert.False(ui.iconImg!.SceneObject.ActiveSelf);
            // The game plays with its touch controls: the cap says to touch the prompt.
            Assert.Equal("TOUCH", ui.keyText!.Value);
            ui.Click();
        });
        Assert.Equal(1, weapon.Picked);

        // The local death hides the prompt; a tap on the hidden prompt picks nothing up.
        game.Do(() => vx_EventHandler.onLocalPlayerDeath!.Invoke());
        game.Do(ui.Click);
        Assert.False(game.In(() => ui.IsShowing));
        Assert.Equal(1, weapon.Picked);
    }
}
