using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// The ears: positional sounds are heard from the first enabled listener (normally on the camera). With none,
/// the ears sit at the world origin facing +z. Pausing and the master volume are per engine.
/// </summary>
public sealed class AudioListener : Component
{
    /// <summary>Pauses every source except those that ignore the listener's pause.</summary>
    public static bool Pause
    {
        get => AudioSystem.Of(Engine.Current).ListenerPaused;
        set => AudioSystem.Of(Engine.Current).ListenerPaused = value;
    }

    /// <summary>Master volume 0..1 over every source that does not ignore it.</summary>
    public static float Volume
    {
        get => AudioSystem.Of(Engine.Current).ListenerVolume;
        set => AudioSystem.Of(Engine.Current).ListenerVolume = Math.Clamp(value, 0f, 1f);
    }

    internal (Vector3 Position, Quaternion Rotation) Pose => (Transform.Position, Transform.Rotation);

    protected internal override void OnEnabled() => AudioSystem.Of(Engine).Add(this);
    protected internal override void OnDisabled() => AudioSystem.Of(Engine).Remove(this);
}
