namespace Korvane.Services;

/// <summary>Where an app update stands on the device.</summary>
public enum AppInstallStatus
{
    Unknown = 0,
    Pending = 1,
    Downloading = 2,
    Downloaded = 3,
    Installing = 4,
    Installed = 5,
    Failed = 6,
    Canceled = 7,
}
