namespace Korvane.Services;

/// <summary>
/// The advertisement plug-in as <see cref="RewardedAdsService"/> drives it. Every call may throw when the plug-in is
/// missing or refuses; the service catches that. The plug-in answers only through
/// <see cref="RewardedAdsService.OnRewardedPlatformEvent"/>, with one JSON text per event, on the main thread
/// between frames: "initialized", "consentfailed", "ready", "unavailable", "privacy", "earned", "closed" and
/// "showfailed", with the "placement", "nonce", "error", "earned" and "required" fields that apply.
/// </summary>
public interface IRewardedAdsBridge
{
    /// <summary>Devices that are always served test advertisements, joined with ",".</summary>
    void TestDevices(string deviceIds);

    void Initialize(string creditsUnit, string matchUnit, bool testMode);

    /// <summary>Loads what is not loaded yet and reports "ready" or "unavailable" per placement.</summary>
    void Refresh();

    /// <summary>Shows the loaded advertisement of <paramref name="placement"/>; the network's verification of the
    /// view carries <paramref name="userId"/> and <paramref name="customData"/> to the reward server.</summary>
    void Show(string placement, string userId, string customData);

    void PrivacyOptions();

    void Dispose();
}
