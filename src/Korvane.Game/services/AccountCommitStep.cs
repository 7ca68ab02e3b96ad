namespace Korvane.Services;

/// <summary>The moments of an account commit, in order; a commit takes the ones its files call for.</summary>
public enum AccountCommitStep
{
    /// <summary>Before the pending file is created or truncated.</summary>
    OpenPending,

    /// <summary>Half of the snapshot is in the pending file.</summary>
    WritePending,

    /// <summary>The snapshot is written, not yet forced to the device.</summary>
    FlushPending,

    /// <summary>Before a readable main file becomes the backup.</summary>
    MainToBackup,

    /// <summary>Before an unreadable main file is moved aside.</summary>
    MainAside,

    /// <summary>Before the pending file is renamed over the main name.</summary>
    PendingToMain,

    /// <summary>Before the folder's names are forced to the device.</summary>
    FlushFolder,
}
