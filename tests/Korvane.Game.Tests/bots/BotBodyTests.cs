/*
 * Exercises the bot's body at two levels. The first test uses a networked room, where damage dealt
 * on one client must show on both, down to the ragdoll. The others build a bot in a single
 * headless engine, feed it velocity, rotation, blend events or damage directly, and read the
 * animator and rigidbodies after a counted number of frames. Engine objects are reached through In
 * and Do, which run the code with the right engine current.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Internal;

namespace Korvane.Game.Tests.Bots;

/// <summary>The bot's soldier body: built on every client from the bot template, hit through its own hit boxes, and
/// animated by the replicated velocity and the brain's look.</summary>
public class BotBodyTests
{
    /// <summary>
    /// Registers the bot templates and adds the update manager on the first call for an engine. A
    /// later call in the same engine finds the template and only instantiates, so a test can make
    /// several bots.
    /// </summary>
    private static SceneObject MakeBot(HeadlessEngine game, Vector3 at) => game.In(() =>
    {
        if (!Templates.Has(BotTemplates.BotTeam1))
        {
            BotTemplates.Register(game.Engine.Templates);
            new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        }
        return Templates.Instantiate(BotTemplates.BotTeam1, at, Quaternion.Identity);
    });

    [Fact]
    public void Every_client_builds_the_soldier_whose_hit_boxes_hurt_the_bot_and_which_falls_as_a_ragdoll_at_death()
    {
        using var bots = new BotRoom(["ana", "ben"], [Team.Team1, Team.Team2]);
        MatchClient ana = bots.Clients[0], ben = bots.Clients[1];
        foreach (MatchClient c in bots.Clients)
        {
            c.Do(() =>
            {
                // The view is looked up again inside each client, since each engine holds its own
                // copy of the bot under the shared id.
                var hub = RelayNetwork.FindView(bots.ViewId)!.GetComponent<vx_AIShooterReferences>()!;
                var body = Assert.IsType<vx_AIAnimation>(hub.aiAnimation);
                Assert.Same(hub.PlayerAnimator, body.BotAnimator);
                Assert.Same(BotAnimator.Controller, hub.PlayerAnimator!.RuntimeAnimatorController);
                Assert.Equal(vx_HitBoxManager.HitBoxBones.Length, ((vx_HitBoxManager)hub.hitBoxManager!).hitBoxes.Count);
                Assert.Same(hub.shooterHealth, ((vx_HitBoxManager)hub.hitBoxManager!).healthManager);
                Assert.NotNull(hub.remoteWeapons);
                // While the bot lives its rigidbodies are kinematic, so physics does not move
                // them; the end of this test expects the opposite.
                Assert.All(body.rigidbodies, r => Assert.True(r.IsKinematic));
            });
        }

        // Ana's bullet lands on the head box: the head deals double, on every client.
        ana.Do(() =>
        {
            var hub = RelayNetwork.FindView(bots.ViewId)!.GetComponent<vx_AIShooterReferences>()!;
            var data = new DamageData { Damage = 30, Cause = DamageCause.Player, OriginPosition = Vector3.Zero, HitPoint = new Vector3(0f, 1.7f, 6f) };
            data.SetLocalAsActor();
            data.SetGunID(0);
            hub.GetBodyHitbox(HumanBone.Head)!.ReceiveDamage(data);
        });
        // 30 doubled is 60, which leaves 40 of 100. Waiting here matters: a second hit sent too
        // early could take the health past 40 before the condition sees it.
        bots.Room.UntilDelivered(() => bots.Clients.All(c => bots.HealthOn(c) == 40), "the head shot reaches everyone");

        // 50 is more than the 40 left, so this hit kills.
        bots.Hit(ana, 50);
        // The null-conditional chain makes a client whose view or body is not found count as not
        // yet ragdolled, so the wait goes on instead of throwing.
        bots.Room.UntilDelivered(() => bots.Clients.All(c => c.In(() =>
            RelayNetwork.FindView(bots.ViewId)?.GetComponent<vx_AIShooterReferences>()?.aiAnimation is vx_AIAnimation { IsRagdolled: true })),
            "the master's death call drops the body on every client");
        foreach (MatchClient c in bots.Clients)
        {
            c.Do(() =>
            {
                var body = (vx_AIAnimation)RelayNetwork.FindView(bots.ViewId)!.GetComponent<vx_AIShooterReferences>()!.aiAnimation!;
                // The animator has to be off once the bodies are free, or it would keep posing the
                // same bones that physics moves.
                Assert.False(body.BotAnimator!.Enabled);
                Assert.All(body.rigidbodies, r => Assert.False(r.IsKinematic));
            });
        }
    }

    [Fact]
    public void Locomotion_follows_the_replicated_velocity_and_turning_in_place_animates_only_when_standing()
    {
        using var game = new HeadlessEngine();
        SceneObject bot = MakeBot(game, Vector3.Zero);
        game.Step(0.02f);
        var hub = game.In(() => bot.GetComponent<vx_AIShooterReferences>()!);
        var body = game.In(() => (vx_AIAnimation)hub.aiAnimation!);
        Animator animator = game.In(() => body.BotAnimator!);

        // Walking forward at 4 m/s: "Vertical" eases toward 4, "Horizontal" stays 0, "Speed" is the speed.
        game.Do(() => bot.GetComponent<vx_AIShooterNetwork>()!.Velocity = new Vector3(0f, 0f, 4f));
        // 100 frames are 2 s, enough for the easing to come within 0.1 of 4. The bot is unrotated,
        // so velocity along Z is purely forward.
        for (int i = 0; i < 100; i++)
            game.Step(0.02f);
        game.Do(() =>
        {
            Assert.InRange(animator.GetFloat("Vertical"), 3.9f, 4.01f);
            Assert.Equal(0f, animator.GetFloat("Horizontal"));
            Assert.Equal(4f, animator.GetFloat("Speed"), 3);
        });

        // It stops and turns 90°: within a second of moving the turn stays 0, later it shows.
        game.Do(() =>
        {
            bot.GetComponent<vx_AIShooterNetwork>()!.Velocity = Vector3.Zero;
            bot.Transform.Rotation = Quat.Euler(0f, 90f, 0f);
        });
        game.Step(0.02f);
        Assert.Equal(0f, game.In(() => animator.GetFloat("Turn")));
        // 60 frames are 1.2 s, which outlasts the one-second delay after moving. The yaw grows by
        // 3° a frame, or 150° a second, from 90° to 267°, so the bot is still turning when the
        // value is read.
        for (int i = 0; i < 60; i++)
        {
            game.Do(() => bot.Transform.Rotation = Quat.Euler(0f, 90f + 3f * i, 0f));
            game.Step(0.02f);
        }
        Assert.True(game.In(() => animator.GetFloat("Turn")) > 1f, "a standing bot turning animates the turn");
    }

    [Fact]
    public void An_ik_blend_reaches_its_weight_after_its_smooth_time_and_an_explosion_kill_pushes_harder()
    {
        using var game = new HeadlessEngine();
        SceneObject bot = MakeBot(game, Vector3.Zero);
        game.Step(0.02f);
        var body = game.In(() => (vx_AIAnimation)bot.GetComponent<vx_AIShooterReferences>()!.aiAnimation!);
        AnimatorPlayer player = game.In(() => body.BotAnimator!.Player!);
        game.Do(() => body.OnIKBlend(true, player, new vx_AnimatorIKBlendEvent.Modifier { Weight = 0f, SmoothTime = 0.5f }));
        // 12 frames are 0.24 s, about halfway through the 0.5 s blend, so the weight must lie
        // strictly between its ends. The 14 frames after that bring the total to 0.52 s, just past
        // the end.
        for (int i = 0; i < 12; i++)
            game.Step(0.02f);
        Assert.InRange(game.In(() => body.armIkWeight), 0.01f, 0.99f);
        for (int i = 0; i < 14; i++)
            game.Step(0.02f);
        Assert.Equal(0f, game.In(() => body.armIkWeight), 4);

        // Placed 20 units away so the two falling bodies cannot touch and disturb each other's
        // speeds.
        SceneObject other = MakeBot(game, new Vector3(20f, 0f, 0f));
        game.Step(0.02f);
        var second = game.In(() => (vx_AIAnimation)other.GetComponent<vx_AIShooterReferences>()!.aiAnimation!);
        game.Do(() =>
        {
            // Both hits have the same geometry relative to their own bot, 5 units from origin to
            // hit point at height 1. Only the cause differs, so it alone accounts for the
            // difference in push.
            body.Ragdolled(new DamageData { OriginPosition = new Vector3(0f, 1f, -5f), HitPoint = new Vector3(0f, 1f, 0f), Cause = DamageCause.Player });
            second.Ragdolled(new DamageData { OriginPosition = new Vector3(20f, 1f, -5f), HitPoint = new Vector3(20f, 1f, 0f), Cause = DamageCause.Explosion });
        });
        for (int i = 0; i < 5; i++)
            game.Step(0.02f);
        // Takes the fastest rigidbody of each ragdoll after 0.1 s, as the push need not reach the
        // bodies equally.
        float shot = game.In(() => body.rigidbodies.Max(r => r.Velocity.Length()));
        float blast = game.In(() => second.rigidbodies.Max(r => r.Velocity.Length()));
        Assert.True(shot > 0f, "the shot pushes the body");
        Assert.True(blast > shot * 1.5f, $"the explosion ({blast}) pushes harder than the shot ({shot})");
    }
}
