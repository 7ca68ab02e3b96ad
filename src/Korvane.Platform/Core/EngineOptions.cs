namespace Korvane.Platform;

/// <summary>How an engine is set up; fixed once the engine is made.</summary>
public sealed class EngineOptions
{
    /// <summary>Profile whose preference file the engine uses.</summary>
    public string ProfileName { get; init; } = "default";

    /// <summary>Folder for preferences and logs; null means the user's application-data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>Folder holding JSON overrides of settings assets; null means none.</summary>
    public string? ContentDirectory { get; init; }

    public bool Headless { get; init; } = true;

    /// <summary>Seed of <see cref="Engine.Random"/>; null picks one from the clock.</summary>
    public int? Seed { get; init; }

    public IReadOnlyList<string> Args { get; init; } = Array.Empty<string>();

    /// <summary>Most fixed steps one frame may run to catch up; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 10;
}
