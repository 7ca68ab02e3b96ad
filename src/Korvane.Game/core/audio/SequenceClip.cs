using Korvane.Platform;

namespace VEKT.Audio;

/// <summary>A clip queued to play after the current one ends, after <see cref="Delay"/> seconds.</summary>
public readonly record struct SequenceClip(AudioClip Clip, float Delay);
