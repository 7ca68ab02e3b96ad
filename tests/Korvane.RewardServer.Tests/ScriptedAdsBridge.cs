using Korvane.Services;

namespace Korvane.RewardServer.Tests;

/// <summary>How a scripted plug-in behaves once asked to show.</summary>
public enum AdBehaviour
{
    /// <summary>The view is confirmed to the reward server, then "earned" and "closed" with earned.</summary>
    Rewards,

    /// <summary>"closed" without earned.</summary>
    ClosesEarly,

    /// <summary>Nothing loads: "unavailable" for both placements, and a show is never asked.</summary>
    FailsToLoad,

    /// <summary>"showfailed".</summary>
    FailsToShow,

    /// <summary>Reports "earned" and "closed" though the network never confirmed the view to the server.</summary>
    EarnsUnconfirmed,

    /// <summary>Shows and never reports back.</summary>
    NeverAnswers,
}

/// <summary>A plug-in that answers as <see cref="AdBehaviour"/> says, its events delivered from the frame pass the way
/// the platform delivers them; it counts the calls it gets.</summary>
internal sealed class ScriptedAdsBridge(RewardedAdsService service, AdBehaviour behaviour, Func<string, string, bool> confirm)
    : IRewardedAdsBridge
{
    private readonly Queue<RewardedAdEvent> _events = new();

    public int Shows { get; private set; }

    /// <summary>Every call but "show", with its arguments, in order.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>What the last "show" carried: the user id and the custom data.</summary>
    public (string UserId, string CustomData) LastShow { get; private set; }

    public bool Disposed { get; private set; }

    /// <summary>Delivers what is queued; called each frame.</summary>
    public void Deliver()
    {
        while (_events.Count > 0)
            service.OnRewardedPlatformEvent(_events.Dequeue().ToJson());
    }

    public void TestDevices(string deviceIds) => Calls.Add("testDevices " + deviceIds);

    public void Initialize(string creditsUnit, string matchUnit, bool testMode)
    {
        Calls.Add($"initialize {creditsUnit} {matchUnit} {testMode}");
        _events.Enqueue(Event("initialized", string.Empty, string.Empty));
        Announce();
    }

    public void Refresh()
    {
        Calls.Add("refresh");
        Announce();
    }

    private void Announce()
    {
        string type = behaviour == AdBehaviour.FailsToLoad ? "unavailable" : "ready";
        _events.Enqueue(Event(type, "credits", string.Empty));
        _events.Enqueue(Event(type, "match", string.Empty));
    }

    public void Show(string placement, string userId, string customData)
    {
        Shows++;
        LastShow = (userId, customData);
        switch (behaviour)
        {
            case AdBehaviour.Rewards:
                Assert.True(confirm(userId, customData));
                _events.Enqueue(Event("earned", placement, customData, earned: true));
                _events.Enqueue(Event("closed", placement, customData, earned: true));
                break;
            case AdBehaviour.EarnsUnconfirmed:
                _events.Enqueue(Event("earned", placement, customData, earned: true));
                _events.Enqueue(Event("closed", placement, customData, earned: true));
                break;
            case AdBehaviour.ClosesEarly:
                _events.Enqueue(Event("closed", placement, customData));
                break;
            case AdBehaviour.FailsToShow:
                _events.Enqueue(Event("showfailed", placement, customData));
                break;
        }
    }

    public void PrivacyOptions() => Calls.Add("privacyOptions");

    public void Dispose() => Disposed = true;

    /// <summary>An event as the plug-in would send it, delivered with the next frame.</summary>
    public void Send(string type, string placement = "", string nonce = "", bool earned = false, bool required = false) =>
        _events.Enqueue(new RewardedAdEvent(type, placement, nonce, string.Empty, earned, required));

    private static RewardedAdEvent Event(string type, string placement, string nonce, bool earned = false) =>
        new(type, placement, nonce, string.Empty, earned, false);
}
