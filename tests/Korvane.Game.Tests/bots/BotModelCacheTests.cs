/*
 * Runs bots in a headless game with just an update manager, a bot manager and a floor, and checks
 * by object identity which body each bot ends up wearing. Bots are built and read inside the
 * engine's In and Do calls, and a step follows each creation before its body is looked at. Order
 * carries the meaning in both tests: the first bot's body has to be in the cache before a second
 * can copy it, and a reused body has to fall before its bot is destroyed and a namesake takes it
 * over.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Game.Tests.Bots;

/// <summary>The roster's model cache: bots without a character of their own wear the binding's framework body, copied
/// from the cache, or with reuse the very body their bot wore before.</summary>
public class BotModelCacheTests
{
    private static vx_AIShooterReferences Bot(string name, bool reuse, Vector3 at)
    {
        var bot = new SceneObject(name);
        // The object stays inactive until the model has its binding, controller and reuse flag, so
        // that activation starts the components with these fields already set.
        bot.SetActive(false);
        bot.Transform.Position = at;
        var hub = bot.AddComponent<vx_AIShooterReferences>();
        var model = bot.AddComponent<vx_BotModel>();
        model.reuseModel = reuse;
        model.playerPrefabBinding = BotBody.Binding(Team.Team1);
        model.botAnimatorController = BotAnimator.Controller;
        model.modelParent = bot.Transform;
        bot.SetActive(true);
        return hub;
    }

    private static HeadlessEngine Game()
    {
        var game = new HeadlessEngine();
        game.Do(() =>
        {
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
            new SceneObject("Bots").AddComponent<vx_AIMananger>();
            // A box 1 m high centred at y = -0.5 has its top at y = 0, the height at which the
            // bots are placed and onto which a ragdoll falls.
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        });
        return game;
    }

    /// <summary>
    /// Tells a standing body from a fallen one by a single number. It needs a bot that already
    /// wears a body, since the animator is read without a null check.
    /// </summary>
    private static float HipsHeight(vx_AIShooterReferences hub) => hub.PlayerAnimator!.GetBoneTransform(HumanBone.Hips)!.Position.Y;

    [Fact]
    public void A_second_bot_of_the_binding_wears_a_copy_of_the_cached_body_whose_ragdoll_falls_alone()
    {
        using var game = Game();
        vx_AIShooterReferences first = game.In(() => Bot("Hawk", reuse: false, new Vector3(-2f, 0f, 0f)));
        game.Step(0.02f);
        SceneObject cached = game.In(() =>
        {
            // The cached body is inactive and is not the one the first bot wears, so even the bot
            // that caused the caching wears a separate object.
            Assert.True(vx_AIMananger.TryGetModel("SoldierTeam1", out SceneObject? kept));
            Assert.False(kept!.ActiveSelf);
            Assert.NotSame(first.aiAnimation!.SceneObject, kept);
            return kept;
        });

        vx_AIShooterReferences second = game.In(() => Bot("Viper", reuse: false, new Vector3(2f, 0f, 0f)));
        game.Step(0.02f);
        game.Do(() =>
        {
            SceneObject worn = second.aiAnimation!.SceneObject;
            Assert.NotSame(cached, worn);
            Assert.NotSame(first.aiAnimation!.SceneObject, worn);
            Assert.Same(second.Transform, worn.Transform.Parent);
            // The hub, the animation component and the worn body must agree on one animator; a
            // reference left pointing at the cached body would fail here.
            Assert.Same(second.PlayerAnimator, ((vx_AIAnimation)second.aiAnimation).BotAnimator);
            Assert.True(second.PlayerAnimator!.Enabled);
            Assert.Equal(vx_HitBoxManager.HitBoxBones.Length, ((vx_HitBoxManager)second.hitBoxManager!).hitBoxes.Count);
            Assert.All(((vx_AIAnimation)second.aiAnimation).rigidbodies, r => Assert.True(r.IsKinematic && r.SceneObject.ActiveInHierarchy));
        });
        // Taken before the fall as the reference for both bots: with hips at 1.0 m, the second
        // must end below 0.6 m and the first between 0.9 m and 1.1 m.
        float standing = game.In(() => HipsHeight(first));

        // The copy drops as a ragdoll of its own: the first bot's body stands on, as the cached one stays put.
        game.Do(() => second.aiAnimation!.Ragdolled(new DamageData { OriginPosition = new Vector3(2f, 1f, -2f), HitPoint = new Vector3(2f, 1f, 0f) }));
        // 150 steps of 0.02 s give the ragdoll 3 s to fall.
        for (int i = 0; i < 150; i++)
            game.Step(0.02f);
        Assert.True(game.In(() => HipsHeight(second)) < standing - 0.4f, "the copy's ragdoll did not fall");
        Assert.InRange(game.In(() => HipsHeight(first)), standing - 0.1f, standing + 0.1f);
        Assert.True(game.In(() => ((vx_AIAnimation)first.aiAnimation!).rigidbodies.TrueForAll(r => r.IsKinematic)));
    }

    [Fact]
    public void With_reuse_a_fallen_body_stays_when_its_bot_goes_and_the_next_bot_of_that_name_wears_it_standing()
    {
        using var game = Game();
        vx_AIShooterReferences first = game.In(() => Bot("Hawk", reuse: true, Vector3.Zero));
        game.Step(0.02f);
        var body = game.In(() => (vx_AIAnimation)first.aiAnimation!);
        // Reuse turns this on, which lets the body leave its bot and outlive it.
        Assert.True(game.In(() => body.DetachModelOnDeath));

        game.Do(() => body.Ragdolled(new DamageData { OriginPosition = new Vector3(0f, 1f, -2f), HitPoint = new Vector3(0f, 1f, 0f) }));
        game.Do(() => EngineObject.Destroy(first.SceneObject));
        for (int i = 0; i < 60; i++)
            game.Step(0.02f);
        // After 1.2 s the body is still alive, has no parent and lies as a ragdoll, ready for the
        // next bot of the name.
        Assert.True(game.In(() => body.IsAlive() && body.Transform.Parent is null && body.IsRagdolled));

        vx_AIShooterReferences next = game.In(() => Bot("Hawk", reuse: true, new Vector3(5f, 0f, 0f)));
        // Both bots start before the same step, so the name alone decides who gets the waiting
        // body.
        vx_AIShooterReferences other = game.In(() => Bot("Viper", reuse: true, new Vector3(-5f, 0f, 0f)));
        game.Step(0.02f);
        game.Do(() =>
        {
            Assert.Same(body, next.aiAnimation);
            Assert.NotSame(body, other.aiAnimation);
            Assert.Same(next.Transform, body.Transform.Parent);
            Assert.False(body.IsRagdolled);
            Assert.True(body.Enabled && body.BotAnimator!.Enabled);
            Assert.Same(next, body.References);
            Assert.All(body.rigidbodies, r => Assert.True(r.IsKinematic));
        });
        // Another 0.6 s shows that the body holds its pose: one still limp would sink below the
        // 0.8 m bound.
        for (int i = 0; i < 30; i++)
            game.Step(0.02f);
        Assert.InRange(game.In(() => HipsHeight(next)), 0.8f, 1.2f);
    }
}
