using System.Numerics;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Content;

/// <summary>
/// "AdvertisementYard": the wallet on the runtime's object with the player's account, before a fixed camera. A credits
/// advertisement is shown as soon as one is ready, Enter asks for another and G exchanges gold for credits on the
/// reward server's wallet; both balances are shown at the top left.
/// </summary>
public static class AdvertisementYard
{
    public const string SceneName = "AdvertisementYard";

    internal static void Build(Scene scene)
    {
        FixedCameraYard.Build(new Vector3(0f, 1.8f, -5f), new Vector3(0f, 1.2f, 1.5f));
        new SceneObject("Advertisement Desk").AddComponent<AdvertisementYardDesk>();
    }
}
