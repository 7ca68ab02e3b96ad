/*
 * Checks how strongly a flash blinds and what the blinded player then sees. The theory calls the
 * static strength formula with plain vectors; the other tests place a flash component 4 m in front
 * of the arena player's camera and step the engine. The result is read from the flash's LastAmount
 * and from the overlay singleton, which shows a cached render texture under the white.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

public class FlashTests
{
    /// <summary>
    /// Strength is nearness times straightness. With distance counted, 5 m of 10 leaves 0.5; a
    /// flash 45 degrees off the view, against the limit of 90, also leaves 0.5. At or past the
    /// radius, or behind the player, it is 0, and a flash right at the eye gives 1 although it has
    /// no direction.
    /// </summary>
    [Theory]
    // flash position (the player stands at the origin looking along +Z), radius, distance counts, strength
    [InlineData(0f, 0f, 5f, 10f, true, 0.5f)]
    [InlineData(0f, 0f, 5f, 10f, false, 1f)]
    [InlineData(5f, 0f, 5f, 20f, false, 0.5f)]
    [InlineData(0f, 0f, -5f, 10f, false, 0f)]
    [InlineData(0f, 0f, 12f, 10f, false, 0f)]
    [InlineData(0f, 0f, 10f, 10f, true, 0f)]
    [InlineData(0f, 0f, 0f, 10f, true, 1f)]
    public void A_flash_blinds_by_nearness_and_by_how_straight_it_is_looked_at(float x, float y, float z, float radius, bool byDistance,
        float expected) =>
        Assert.Equal(expected, vx_FlashExplosion.BlindAmount(new Vector3(x, y, z), Vector3.Zero, Vector3.UnitZ, radius, 90f, byDistance), 3);

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_flash_in_view_blinds_the_local_player_and_one_behind_a_wall_does_not(bool wall, bool blinded)
    {
        using var arena = new ArenaPlayer();
        arena.Step(5);
        Transform eye = arena.Hub.PlayerCameraTransform!;
        Vector3 at = eye.Position + eye.Forward * 4f;
        if (wall)
        {
            var block = new SceneObject("Wall");
            // Halfway to the flash and turned with the view, the block covers the line from eye to
            // flash.
            block.Transform.Position = eye.Position + eye.Forward * 2f;
            block.Transform.Rotation = eye.Rotation;
            block.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.2f);
        }
        var flash = new SceneObject("Flash");
        flash.Transform.Position = at;
        var bang = flash.AddComponent<vx_FlashExplosion>();
        arena.Step(2);

        Assert.Equal(blinded, bang.LastAmount > 0.5f);
        Assert.Equal(wall, bang.LastAmount == 0f);
        arena.Run(1.2f);
        Assert.False(flash.IsAlive(), "the flash goes after a second");
    }

    [Fact]
    public void The_blinded_player_sees_the_frame_of_the_flash_under_the_white_drawn_into_one_target_for_every_flash()
    {
        using var arena = new ArenaPlayer();
        arena.Step(5);
        Transform eye = arena.Hub.PlayerCameraTransform!;
        vx_FlashbangUI overlay = vx_FlashbangUI.Instance!;
        RenderTexture? first = null;
        for (int i = 0; i < 2; i++)
        {
            RenderTexture target = vx_FlashExplosion.RenderTextureCached;
            // The version is noted before each flash, so a larger number afterwards proves a fresh
            // drawing into a texture that is reused.
            int drawn = target.ContentVersion;
            var flash = new SceneObject("Flash");
            flash.Transform.Position = eye.Position + eye.Forward * 4f;
            flash.AddComponent<vx_FlashExplosion>();
            // Only 0.04 s pass, so the second flash goes off while the first is still alive, and
            // both alphas must still be at their starting values.
            arena.Step(2);

            Assert.True(overlay.IsShowing);
            Assert.Same(target, overlay.frameImg!.Texture);
            Assert.True(target.ContentVersion > drawn, "the player's camera drew the frame at the flash");
            Assert.Equal((Screen.Width, Screen.Height), (target.Width, target.Height));
            Assert.Equal(vx_FlashbangUI.FrameAlphaStart, overlay.frameAlpha!.Alpha, 3);
            Assert.Equal(1f, overlay.flashAlpha!.Alpha, 3);
            first ??= target;
            Assert.Same(first, target);
        }
    }
}
