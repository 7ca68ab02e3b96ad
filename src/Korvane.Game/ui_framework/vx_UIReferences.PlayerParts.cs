using Korvane.Platform;

/// <summary>The parts of the in-match interface that the player's components drive: the spawn-protection countdown
/// and the speaker icon.</summary>
public partial class vx_UIReferences
{
    /// <summary>The speaker icon; the player's voice component hides it.</summary>
    public SceneObject? SpeakerIcon;

    /// <summary>Seconds of spawn protection the local player has left, as last told; 0 when unprotected.</summary>
    public int SpawnProtectionCount { get; private set; }

    /// <summary>Shows the seconds of spawn protection left (none at 0 or below).</summary>
    public void OnSpawnCount(int seconds) => SpawnProtectionCount = Math.Max(0, seconds);
}
