using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "BotYard": bots of the game's templates before a fixed camera: a bot of the second team standing with a rifle and
/// looking at the camera, and one of the first team that has just been killed, falling as a ragdoll.
/// </summary>
public static class BotYard
{
    public const string Name = "BotYard";

    public static readonly Vector3 CameraPosition = new(0f, 1.5f, -3.2f);

    /// <summary>Where the standing and the fallen bot are placed.</summary>
    public static readonly Vector3 StandingAt = new(1.2f, 0f, 1f);
    public static readonly Vector3 FallenAt = new(-1.4f, 0f, 0.8f);

    internal static void Build(Scene scene)
    {
        FixedCameraYard.Build(CameraPosition, new Vector3(0f, 1.1f, 1.5f)).FieldOfView = PlayerBody.FieldOfView;
        if (!Templates.Has(BotTemplates.BotTeam1))
            BotTemplates.Register(Engine.Current.Templates);

        Bot(BotTemplates.BotTeam2, StandingAt, 200f, fallAfter: -1f);
        Bot(BotTemplates.BotTeam1, FallenAt, 160f, fallAfter: 0.3f);
    }

    private static void Bot(string template, Vector3 at, float yaw, float fallAfter)
    {
        SceneObject bot = Templates.Instantiate(template, at, Quat.Euler(0f, yaw, 0f));
        var actor = bot.AddComponent<BotYardActor>();
        actor.LookAt = CameraPosition;
        actor.FallAfter = fallAfter;
    }
}
