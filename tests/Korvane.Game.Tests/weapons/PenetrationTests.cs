/*
 * Fires one bullet through two planks at a box and checks how the penetration budget, a surface's
 * cost and the damage it keeps decide where the bullet stops. The test's decal list gives those
 * values by tag, Plank builds the walls, and the engine is stepped until the bullet goes inactive.
 * The outcome is read from the hits the target recorded and from the decal manager's CurrentPool.
 */
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Weapons;

/// <summary>A bullet fired along +Z at a plank, a second plank, then a target, on surfaces the decal list knows.</summary>
public class PenetrationTests
{
    /// <summary>
    /// Two Wood planks leave 40 * 0.5 * 0.5 = 10 damage, Glass then Wood 40 * 0.9 * 0.5 = 18. A
    /// budget of 1 pays for the first plank only, so the second gets a hole but stops the bullet.
    /// </summary>
    [Theory]
    // budget, first wall's tag, hits on the target, damage it took, holes
    [InlineData(0, "Wood", 0, 0, 1)]
    [InlineData(1, "Wood", 0, 0, 2)]
    [InlineData(2, "Wood", 1, 10, 3)]
    [InlineData(3, "Wood", 1, 10, 3)]
    [InlineData(5, "Concrete", 0, 0, 1)]
    [InlineData(2, "Glass", 1, 18, 3)]
    public void A_bullet_goes_through_as_many_surfaces_as_its_budget_pays_for_losing_damage_at_each(int budget, string first, int hits,
        int damage, int holes)
    {
        using var test = new HeadlessEngine();
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        var decals = new SceneObject("Decals").AddComponent<vx_BulletDecalManager>();
        decals.decalList = new vx_BulletDecalList
        {
            genericSurfaceId = 0,
            surfaceDecals =
            {
                new SurfaceDecal { SurfaceTag = "Concrete", DecalMaterials = { decals.decalMaterial }, HitParticleName = "" },
                new SurfaceDecal { SurfaceTag = "Wood", DecalMaterials = { decals.decalMaterial }, HitParticleName = "", PenetrationCost = 1, DamageKept = 0.5f },
                new SurfaceDecal { SurfaceTag = "Glass", DecalMaterials = { decals.decalMaterial }, HitParticleName = "", PenetrationCost = 1, DamageKept = 0.9f },
            },
        };
        Plank(first, 2f);
        Plank("Wood", 4f);
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(0f, 0f, 6f);
        target.AddComponent<BoxCollider>().Size = new Vector3(1f);
        var hit = target.AddComponent<BlastKit.Target>();
        test.Step(0.02f);

        var bulletObject = new SceneObject("Bullet");
        var bullet = bulletObject.AddComponent<vx_Bullet>();
        bullet.checkDamageables = true;
        bullet.InitProjectile(new BulletData { Damage = 40f, Speed = 300f, Range = 50f, PenetrationBudget = budget, WeaponID = 1 });
        // At speed 300 a step covers 6 units, so 20 steps reach well past the range of 50; the
        // bound ends the loop even if the bullet stays active.
        for (int i = 0; i < 20 && bulletObject.ActiveSelf; i++)
            test.Step(0.02f);

        Assert.Equal(hits, hit.Hits.Count);
        if (hits > 0)
            Assert.Equal(damage, hit.Hits[0].Damage);
        // CurrentPool is expected one below the number of holes, so three holes give 2.
        Assert.Equal(holes - 1, decals.CurrentPool);
    }

    private static void Plank(string tag, float z)
    {
        var plank = new SceneObject("Plank " + z);
        plank.Tag = tag;
        plank.Transform.Position = new Vector3(0f, 0f, z);
        plank.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
    }
}
