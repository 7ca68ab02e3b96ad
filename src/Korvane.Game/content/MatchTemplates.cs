using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Content;

/// <summary>
/// Object templates the match instantiates by name: the two team player bodies of the game data ("PlayerTeam1",
/// "PlayerTeam2"). Until the player layer builds the full body, a player is a networked object with the per-player
/// hub, the point bots aim at and a greybox capsule in the team's colour.
/// </summary>
public static class MatchTemplates
{
    public const string PlayerTeam1 = "PlayerTeam1";
    public const string PlayerTeam2 = "PlayerTeam2";

    public static void Register(TemplateRegistry templates)
    {
        templates.Register(PlayerTeam1, () => Player(PlayerTeam1, Greybox.Team1));
        templates.Register(PlayerTeam2, () => Player(PlayerTeam2, Greybox.Team2));
    }

    private static SceneObject Player(string name, Color color)
    {
        var body = new SceneObject(name);
        body.AddComponent<RelayView>();
        var hub = body.AddComponent<vx_PlayerReferences>();
        Greybox.Solid("Body", Meshes.Capsule(0.42f, 1.8f), color, body.Transform, new Vector3(0f, 0.9f, 0f));
        var aim = new SceneObject("BotAimTarget");
        aim.Transform.SetParent(body.Transform, keepWorldPose: false);
        aim.Transform.LocalPosition = new Vector3(0f, 1.4f, 0f);
        hub.BotAimTarget = aim.Transform;
        return body;
    }
}
