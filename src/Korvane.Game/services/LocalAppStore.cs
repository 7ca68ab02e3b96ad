namespace Korvane.Services;

/// <summary>
/// The store of a build that is not installed from one, answering as a store does: by default no update is
/// available and a review flow is granted and ends without error (no dialog shows: the store decides that, not the
/// game). Every answer can be set, and every call is counted, so the prompts' rules can be driven through it.
/// </summary>
public sealed class LocalAppStore : IAppStore
{
    public AppUpdateInfo UpdateInfo { get; set; } =
        new(AppInstallStatus.Unknown, AppUpdateAvailability.NotAvailable, 0, null, FlexibleAllowed: false, ImmediateAllowed: false);

    public int UpdateInfoError { get; set; }

    /// <summary>How a started update ends.</summary>
    public AppInstallStatus UpdateOutcome { get; set; } = AppInstallStatus.Installed;

    public int ReviewRequestError { get; set; }

    public int ReviewLaunchError { get; set; }

    /// <summary>While false, requests stay unanswered, as while the store is slow.</summary>
    public bool Answering { get; set; } = true;

    public List<AppUpdateType> StartedUpdates { get; } = [];

    public int CompletedUpdates { get; private set; }

    public int ReviewRequests { get; private set; }

    public int ReviewsLaunched { get; private set; }

    private readonly List<Action> _held = [];

    /// <summary>Answers the requests held while <see cref="Answering"/> was false.</summary>
    public void AnswerHeld()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var answer in held)
            answer();
    }

    public StoreRequest<AppUpdateInfo> GetUpdateInfo() => Answer(UpdateInfoError, UpdateInfo);

    public StoreRequest<AppInstallStatus> StartUpdate(AppUpdateInfo info, AppUpdateType type)
    {
        StartedUpdates.Add(type);
        return Answer(0, UpdateOutcome);
    }

    public StoreRequest<bool> CompleteUpdate()
    {
        CompletedUpdates++;
        return Answer(0, true);
    }

    public StoreRequest<object> RequestReview()
    {
        ReviewRequests++;
        return Answer(ReviewRequestError, new object());
    }

    public StoreRequest<bool> LaunchReview(object reviewInfo)
    {
        ReviewsLaunched++;
        return Answer(ReviewLaunchError, ReviewLaunchError == 0);
    }

    private StoreRequest<T> Answer<T>(int error, T result)
    {
        var request = new StoreRequest<T>();
        if (Answering)
            request.Complete(error, result);
        else
            _held.Add(() => request.Complete(error, result));
        return request;
    }
}
