/// <summary>The spawn-protection countdown of the in-match interface.</summary>
public partial class vx_UIReferences
{
    /// <summary>Seconds of spawn protection the local player has left, as last told; 0 when unprotected.</summary>
    public int SpawnProtectionCount { get; private set; }

    /// <summary>Shows the seconds of spawn protection left (none at 0 or below).</summary>
    public void OnSpawnCount(int seconds) => SpawnProtectionCount = Math.Max(0, seconds);
}
