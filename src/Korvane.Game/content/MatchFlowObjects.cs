using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Content;

/// <summary>
/// The match-flow objects of a map scene: the clock, the start countdown, the three game modes (each claims the match
/// only when the room plays it), capture the flag's two flags with their home marks, and the vote kick. The start
/// countdown sits in the map until the in-match interface scene carries its own.
/// </summary>
public static class MatchFlowObjects
{
    public const float FlagTriggerRadius = 1.5f;
    public const float FlagReturnTime = 15f;

    private static readonly Color HomeMarkShade = Color.FromHex("#2A2D31");

    /// <summary>Builds the objects into the scene being built; the flags stand at <paramref name="team1Flag"/> and
    /// <paramref name="team2Flag"/> on the floor.</summary>
    public static void Build(Vector3 team1Flag, Vector3 team2Flag)
    {
        Networked("MatchClock", SceneViewIds.MatchClock).AddComponent<vx_MatchTimeManager>();
        new SceneObject("StartCountdown").AddComponent<GameUICountdown>();
        SceneObject modes = Networked("GameMode", SceneViewIds.GameMode);
        modes.AddComponent<vx_TeamDeathMatch>();
        modes.AddComponent<vx_FreeForAll>();
        var ctf = modes.AddComponent<vx_CaptureOfFlag>();
        var content = new SceneObject("CaptureTheFlag");
        ctf.Content = content;
        ctf.Team1Flag = Flag(Team.Team1, team1Flag, Greybox.Team1, content.Transform);
        ctf.Team2Flag = Flag(Team.Team2, team2Flag, Greybox.Team2, content.Transform);
        new SceneObject("KickVotation").AddComponent<vx_KickVotation>();
        // Opens the game's gated input each frame and owns pause, scoreboard and leaving.
        new SceneObject("RoomMenu").AddComponent<vx_RoomMenu>();
        new SceneObject("MatchWatcher").AddComponent<vx_MatchEventWatcher>();
    }

    /// <summary>A pole with a cloth in the team's colour, a pick-up sphere, an icon point above it and a home mark
    /// on the floor that stays when the flag is carried away.</summary>
    private static vx_FlagPoint Flag(Team team, Vector3 position, Color color, Transform parent)
    {
        var root = new SceneObject("Flag " + team);
        root.Transform.SetParent(parent, keepWorldPose: false);
        root.Transform.Position = position;
        var flag = root.AddComponent<vx_FlagPoint>();
        flag.flagTeam = team;
        flag.ReturnTime = FlagReturnTime;
        flag.FlagIcon = new Texture2D(16, 16, new Color32(255, 255, 255, 255)) { Name = "FlagIcon " + team };
        var trigger = root.AddComponent<SphereCollider>();
        trigger.Radius = FlagTriggerRadius;
        trigger.Center = new Vector3(0f, 1f, 0f);
        trigger.IsTrigger = true;
        flag.SpheCollider = trigger;
        Greybox.Solid("Pole", Meshes.Box(new Vector3(0.08f, 2.4f, 0.08f)), Greybox.Wall, root.Transform, new Vector3(0f, 1.2f, 0f));
        Greybox.Solid("Cloth", Meshes.Box(new Vector3(0.9f, 0.6f, 0.04f)), color, root.Transform, new Vector3(0.49f, 2.05f, 0f));
        var icon = new SceneObject("IconTarget");
        icon.Transform.SetParent(root.Transform, keepWorldPose: false);
        icon.Transform.LocalPosition = new Vector3(0f, 2.8f, 0f);
        flag.IconTarget = icon.Transform;
        SceneObject home = Greybox.Solid("Home " + team, Meshes.Box(new Vector3(2.4f, 0.04f, 2.4f)), HomeMarkShade, root.Transform, new Vector3(0f, 0.02f, 0f));
        Greybox.Solid("Ring", Meshes.Box(new Vector3(2f, 0.05f, 2f)), color, home.Transform, Vector3.Zero);
        flag.homeMark = home.Transform;
        return flag;
    }

    private static SceneObject Networked(string name, int viewId)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RelayView>().ViewId = viewId;
        return obj;
    }
}
