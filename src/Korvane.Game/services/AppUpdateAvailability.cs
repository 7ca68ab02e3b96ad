namespace Korvane.Services;

/// <summary>Whether the store has a newer version.</summary>
public enum AppUpdateAvailability
{
    Unknown = 0,
    NotAvailable = 1,
    Available = 2,

    /// <summary>An update the developer started earlier is still under way.</summary>
    DeveloperTriggeredInProgress = 3,
}
