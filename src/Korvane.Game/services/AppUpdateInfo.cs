namespace Korvane.Services;

/// <summary>The store's answer about updates. <see cref="StalenessDays"/> is none when the store does not know how
/// long ago the installed version became stale.</summary>
public sealed record AppUpdateInfo(AppInstallStatus InstallStatus, AppUpdateAvailability Availability, int Priority,
    int? StalenessDays, bool FlexibleAllowed, bool ImmediateAllowed);
