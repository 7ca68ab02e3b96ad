/*
 * Draws the arena player's knife, sets a box at a measured distance along the view and strikes
 * through the touch helper, counting the hits the box records. Two quick strokes must land as one,
 * and a later one must land again. The knife has to be drawn and the game started before the first
 * stroke.
 */
using System.Numerics;
using Korvane.Game.Tests.Player;
using Korvane.Platform;

namespace Korvane.Game.Tests.Weapons;

/// <summary>The arena player with the knife in hand, facing a target down the view.</summary>
public class MeleeTests
{
    private const int Knife = 2;

    [Theory]
    // metres from the eye to the target's face, hits
    [InlineData(1f, 1)]
    [InlineData(1.9f, 1)]
    [InlineData(2.6f, 0)]
    public void The_knife_hurts_what_is_within_its_reach_once_per_stroke(float distance, int hits)
    {
        using var arena = new ArenaPlayer();
        vx_GunManager inventory = arena.Hub.gunManager!;
        inventory.ChangeCurrentWeaponTo(inventory.PlayerEquip.FindIndex(g => g?.GunID == Knife));
        Assert.True(arena.RunUntil(() => inventory.GetCurrentWeapon() is { GunID: Knife, FiringAllowed: true } && inventory.IsGameStarted, 5f),
            "the knife is drawn");
        vx_Gun knife = inventory.GetCurrentWeapon()!;
        Transform eye = arena.Hub.PlayerCameraTransform!;
        var target = new SceneObject("Dummy");
        // The box is 0.5 deep, so its centre goes 0.25 further out to put the near face at the
        // given distance.
        target.Transform.Position = eye.Position + eye.Forward * (distance + 0.25f);
        target.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var struck = target.AddComponent<BlastKit.Target>();
        arena.Step();

        Strike();
        arena.Step(3);
        // Only three steps after the first stroke, this one falls inside the stroke interval and
        // must add no hit.
        Strike();
        arena.Step(3);

        Assert.Equal(hits, struck.Hits.Count);
        if (hits > 0)
        {
            Assert.Equal(knife.Damage, struck.Hits[0].Damage);
            Assert.Equal(Knife, struck.Hits[0].GunID);
        }
        // After the knife's stroke interval, the next stroke lands again.
        arena.Run(0.7f);
        Strike();
        arena.Step(3);
        // In reach the count goes from 1 to 2; out of reach it stays 0.
        Assert.Equal(hits * 2, struck.Hits.Count);
    }

    private static void Strike()
    {
        // Press and release come with no frame between them, so callers step before they read the
        // hits.
        vx_TouchHelper touch = vx_TouchHelper.Instance!;
        touch.FireDown = true;
        touch.OnFireClicked();
        touch.FireDown = false;
        touch.OnFireClickUp();
    }
}
