namespace Korvane.Services;

/// <summary>The main menu's start-up, as the review prompt waits for it: a review opens only over a menu that has
/// finished loading and connecting.</summary>
public interface IMenuStartup
{
    bool StartupComplete { get; }
}
