namespace Korvane.Platform;

/// <summary>Work that completes over several frames; routines can wait on it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }
}
