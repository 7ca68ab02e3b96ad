using Korvane.Platform;
using VEKT.Audio;

namespace Korvane.Game.Tests.Core.Audio;

internal static class AudioTestKit
{
    /// <summary>A mono clip of exactly <paramref name="seconds"/> at 1 kHz.</summary>
    public static AudioClip Clip(string name, float seconds) =>
        AudioClip.Create(name, new float[(int)MathF.Round(seconds * 1000f)], 1, 1000);

    public static vx_AudioBank Bank() => new()
    {
        AudioBank =
        [
            new AudioInfo { Name = "head-hit", Clip = Clip("head", 0.5f), Volume = 0.9f, SpacialAudio = true },
            new AudioInfo { Name = "body-hit", Clip = Clip("body", 0.5f), Volume = 0.6f },
            new AudioInfo { Name = "alarm", Clip = Clip("alarm", 0.5f), Volume = 0.4f, Loop = true },
            new AudioInfo { Name = "silent" },
        ],
    };

    /// <summary>A started controller with the test bank and a pool of <paramref name="instances"/>.</summary>
    public static vx_AudioController Controller(HeadlessEngine test, int instances = 10)
    {
        var o = new SceneObject("Audio");
        o.SetActive(false);
        var controller = o.AddComponent<vx_AudioController>();
        controller.audioController.audioBank = Bank();
        controller.audioController.numberOfAudioInstances = instances;
        o.SetActive(true);
        // A frame of no time: the controller starts, and sounds started outside a frame see no stale frame time.
        test.Engine.Step(0f);
        return controller;
    }
}
