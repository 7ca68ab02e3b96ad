namespace Korvane.Services;

/// <summary>The app store's update and review services. Every call answers later through its request; an error code
/// of 0 means none.</summary>
public interface IAppStore
{
    StoreRequest<AppUpdateInfo> GetUpdateInfo();

    /// <summary>Starts an update of <paramref name="type"/>; the request ends with the install status.</summary>
    StoreRequest<AppInstallStatus> StartUpdate(AppUpdateInfo info, AppUpdateType type);

    /// <summary>Installs a flexible update that finished downloading.</summary>
    StoreRequest<bool> CompleteUpdate();

    /// <summary>Asks for a review flow; its result is what <see cref="LaunchReview"/> takes.</summary>
    StoreRequest<object> RequestReview();

    StoreRequest<bool> LaunchReview(object reviewInfo);
}
