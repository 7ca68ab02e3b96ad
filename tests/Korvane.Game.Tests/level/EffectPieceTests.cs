/*
 * Builds a particle fader and an event relay in code, on a HeadlessEngine without registered
 * assets, and checks them without a level or player. Objects are created and read inside In or Do,
 * and time passes only through Run, which splits seconds into fixed steps. The fader test is one
 * continuous timeline, so each check depends on the runs before it.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Testing;

namespace Korvane.Game.Tests.Level;

/// <summary>The particle fader and the event relay on a bare engine.</summary>
public class EffectPieceTests
{
    private const float Dt = 0.02f;

    private static void Run(HeadlessEngine game, float seconds)
    {
        // Rounding keeps a float quotient just under a whole number from losing a step: 0.5 s
        // gives 25 steps.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            game.Step(Dt);
    }

    [Fact]
    public void A_faded_effect_rises_to_its_rate_and_after_its_time_fades_out_and_goes_once_its_particles_died()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        (ParticleSystem particles, vx_ParticleFader fader, AudioSource loop) = game.In(() =>
        {
            var o = new SceneObject("Flames");
            var p = o.AddComponent<ParticleSystem>();
            p.EmissionRate = 40f;
            p.StartLifetime = 0.5f;
            var source = o.AddComponent<AudioSource>();
            source.Volume = 0.8f;
            var f = o.AddComponent<vx_ParticleFader>();
            f.StartFadeEmit = true;
            f.DestroyAfterTime = true;
            f.fadeDuration = 1f;
            f.DestroyTime = 3f;
            f.audioLoopSource = source;
            return (p, f, source);
        });
        int before = 0;
        game.Do(() => fader.onBeforeFadeOut += () => before++);
        Run(game, 0.5f);
        // Halfway through the one-second fade the rate should be near 40 * 0.5 = 20 and the volume
        // near 0.8 * 0.5 = 0.4; the ranges allow a fifth either way.
        Assert.InRange(particles.EmissionRate, 16f, 24f);
        Assert.InRange(loop.Volume, 0.32f, 0.48f);
        Run(game, 1f);
        Assert.Equal(40f, particles.EmissionRate, 3);
        Assert.Equal(0.8f, loop.Volume, 3);

        // Fading out starts a second before the destroy time and ends there; the particles then have their lifetime.
        Run(game, 1.1f);
        // 2.6 s have passed and fading out began at 2 s, so the event has been raised once and the
        // rate is partway down.
        Assert.Equal(1, before);
        Assert.InRange(particles.EmissionRate, 1f, 39f);
        // At about 3.15 s emission has ended, but particles born shortly before 3 s live 0.5 s
        // longer and keep the object alive. The next run passes that point.
        Run(game, 0.55f);
        Assert.Equal(0f, particles.EmissionRate, 3);
        Assert.True(game.In(() => fader.IsAlive()), "live particles are left to die out");
        Run(game, 0.6f);
        Assert.False(game.In(() => fader.IsAlive()));
    }

    [Fact]
    public void The_event_relay_acts_on_ids_inside_its_arrays_and_ignores_the_rest()
    {
        using var game = new HeadlessEngine(registerAssets: false);
        var raised = new List<int>();
        vx_EventInvoker relay = game.In(() =>
        {
            var r = new SceneObject("Relay").AddComponent<vx_EventInvoker>();
            r.onEvent = [() => raised.Add(0), null, () => raised.Add(2)];
            r.vectors = [Vector3.UnitX];
            r.audioClips = [null];
            return r;
        });
        game.Do(() =>
        {
            // Ids 2 and 0 have handlers; 1 is a null entry, 3 lies past the end and -1 before the
            // start. Those three must be skipped without stopping the loop.
            foreach (int id in new[] { 2, 1, 0, 3, -1 })
                relay.InvokeEvent(id);
            relay.SetCameraRotation(0);
            relay.SetCameraRotation(5);
            relay.PlayerMotionShake(0);
            relay.PlayAudio(-1);
        });
        Assert.Equal([2, 0], raised);
        Assert.Null(game.In(() => relay.GetComponent<AudioSource>()));
        // A valid index creates the AudioSource even though its clip is null, whereas -1 above
        // must not create one.
        game.Do(() => relay.PlayAudio(0));
        Assert.NotNull(game.In(() => relay.GetComponent<AudioSource>()));
    }
}
