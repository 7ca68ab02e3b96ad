using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "SupplyDropYard": a fixed camera before two supply drops on a floor. The left one comes quickly and its ammunition
/// box stands on the floor; the right one opens its green marker and its beam, and time stops as its package comes
/// down onto the marker, so a drop landing can be seen.
/// </summary>
public static class SupplyDropYard
{
    public const string SceneName = "SupplyDropYard";

    public static readonly Vector3 CameraPosition = new(0f, 1.8f, -5f);
    public static readonly Vector3 QuickDrop = new(-1.6f, 0f, 1.5f);
    public static readonly Vector3 LandingDrop = new(1.4f, 0f, 1.5f);

    /// <summary>The landing drop's package stops this high above the floor.</summary>
    public const float FreezeHeight = 0.9f;

    internal static void Build(Scene scene)
    {
        FixedCameraYard.Build(CameraPosition, new Vector3(0f, 1.2f, 1.5f));
        vx_DropDelivery quick = Deliver("Quick Drop", QuickDrop, 0.5f, MatchTemplates.AmmoKit);
        vx_DropDelivery landing = Deliver("Landing Drop", LandingDrop, 6f, MatchTemplates.MedKit);
        var stop = new SceneObject("Landing Stop").AddComponent<SupplyDropYardStop>();
        stop.Quick = quick;
        stop.Landing = landing;
    }

    private static vx_DropDelivery Deliver(string name, Vector3 at, float seconds, string kit)
    {
        var delivery = new SceneObject(name).AddComponent<vx_DropDelivery>();
        delivery.Dispatch(new vx_DropBase.DropData
        {
            KitID = 0,
            UniqueID = "K0-" + name.Replace(" ", string.Empty, StringComparison.Ordinal),
            ActorID = -1,
            DropPosition = at,
            DeliveryDuration = seconds,
            KitTemplate = kit,
        });
        return delivery;
    }
}
