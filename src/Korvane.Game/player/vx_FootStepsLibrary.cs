using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

/// <summary>The step sounds by surface tag, with the random pitch and volume ranges of a step.</summary>
public class vx_FootStepsLibrary
{
    /// <summary>The clips of one surface tag.</summary>
    public class AudioGroup
    {
        public string Tag = string.Empty;
        public AudioClip[] StepSounds = [];

        /// <summary>A uniformly chosen clip; none when the group has none.</summary>
        public AudioClip? GetRandomClip() =>
            StepSounds.Length == 0 ? null : StepSounds[GameRandom.Shared.Range(0, StepSounds.Length)];
    }

    public AudioGroup[] Groups = [];
    public Vector2 pitchRange = new(0.95f, 1.05f);
    public Vector2 sprintPitchRange = new(1.02f, 1.1f);
    public Vector2 volumeRange = new(0.8f, 1f);

    /// <summary>A library of the synthesized step sounds: one group per surface, tagged with the surface's name,
    /// the first (concrete) standing for every untagged surface.</summary>
    public static vx_FootStepsLibrary Synthesized()
    {
        var groups = new List<AudioGroup>();
        foreach (SurfaceSound surface in Enum.GetValues<SurfaceSound>())
        {
            if (surface == SurfaceSound.Flesh)
                continue;
            var clips = new AudioClip[SoundLibrary.FootstepVariants];
            for (int v = 0; v < clips.Length; v++)
                clips[v] = SoundLibrary.Footstep(surface, v);
            groups.Add(new AudioGroup { Tag = surface.ToString(), StepSounds = clips });
        }
        return new vx_FootStepsLibrary { Groups = groups.ToArray() };
    }

    /// <summary>The first group with exactly this tag, else the first group; none for an empty library.</summary>
    public AudioGroup? GetGroupFor(string tag)
    {
        foreach (AudioGroup group in Groups)
        {
            if (group.Tag == tag)
                return group;
        }
        return Groups.Length > 0 ? Groups[0] : null;
    }

    public float GetRandomPitch(bool isSprinting)
    {
        Vector2 range = isSprinting ? sprintPitchRange : pitchRange;
        return GameRandom.Shared.Range(range.X, range.Y);
    }

    public float GetRandomVolume() => GameRandom.Shared.Range(volumeRange.X, volumeRange.Y);
}
