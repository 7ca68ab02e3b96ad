using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// The scenes of what a player sees without a body, in a walled greybox yard: "OperatorSelect", the in-match operator
/// screen with Alpha's two cards over the turning room camera, and "Spectating", the spectator mode following a Bravo
/// scout with the kill cam, the spectator label at the top; and "OperatorLobby", the operators' lobby window.
/// </summary>
public static class PlayerCameraScenes
{
    public const string OperatorSelect = "OperatorSelect";
    public const string Spectating = "Spectating";
    public const string OperatorLobby = "OperatorLobby";

    /// <summary>Where the followed soldier stands, facing the kill cam's start.</summary>
    public static readonly Vector3 SoldierAt = new(0f, 0f, 2f);

    internal static void BuildOperatorSelect(Scene scene)
    {
        Yard();
        vx_PlayerSelector screen = OperatorScreen.Build();
        AtStart(() => screen.OpenSelection(Team.Team1));
    }

    internal static void BuildSpectating(Scene scene)
    {
        Yard();
        var manager = new SceneObject("GameManager").AddComponent<vx_GameManager>();
        SceneObject soldier = Engine.Current.Templates.Instantiate(Operators.ScoutTeam2, SoldierAt, Quat.Euler(0f, 200f, 0f));
        soldier.Name = "Bravo";
        ShowAsRemote(soldier);
        manager.OthersActorsInScene.Add(new VEKTPlayer { Name = soldier.Name, Actor = soldier.Transform, Team = Team.Team2, isAlive = true });
        AtStart(() =>
        {
            var spectator = (vx_SpectatorMode)vx_SpectatorModeBase.Instance!;
            spectator.SetActiveSpectatorMode(true);
            spectator.SetFollowing(true);
        });
    }

    internal static void BuildOperatorLobby(Scene scene)
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        new SceneObject("Camera").AddComponent<Camera>().BackgroundColor = OperatorLobbyScreen.Backdrop;
        OperatorLobbyScreen.Build();
    }

    /// <summary>The yard: floor, four walls, two cover blocks, the sun, and the map's cameras.</summary>
    private static void Yard()
    {
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        Greybox.Block("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(30f, 1f, 30f), Greybox.Floor);
        Greybox.Block("Wall North", new Vector3(0f, 1.5f, 15.5f), new Vector3(32f, 3f, 1f), Greybox.Wall);
        Greybox.Block("Wall South", new Vector3(0f, 1.5f, -15.5f), new Vector3(32f, 3f, 1f), Greybox.Wall);
        Greybox.Block("Wall East", new Vector3(15.5f, 1.5f, 0f), new Vector3(1f, 3f, 30f), Greybox.Wall);
        Greybox.Block("Wall West", new Vector3(-15.5f, 1.5f, 0f), new Vector3(1f, 3f, 30f), Greybox.Wall);
        Greybox.Block("Cover A", new Vector3(-5f, 0.75f, 6f), new Vector3(4f, 1.5f, 1f), Greybox.Cover);
        Greybox.Block("Cover B", new Vector3(6f, 1f, -3f), new Vector3(1f, 2f, 4f), Greybox.Cover);
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = Quat.Euler(MapScenes.SunPitch, MapScenes.SunYaw, 0f);
        sun.Intensity = 1.1f;
        MapCameras.Build(Vector3.Zero, new Vector3(0f, 4f, -12f));
    }

    /// <summary>A body made outside a room shows as a remote copy does: its third-person objects on, its own view and
    /// controller off.</summary>
    private static void ShowAsRemote(SceneObject body)
    {
        var settings = body.GetComponent<vx_PlayerSettings>()!;
        settings.LocalObjects?.SetActive(false);
        settings.RemoteObjects?.SetActive(true);
        foreach (Component script in settings.LocalOnlyScripts)
            script.Enabled = false;
    }

    /// <summary>Runs once the scene's objects have woken, as a player's first action would.</summary>
    private static void AtStart(Action action) => new SceneObject("Showcase").AddComponent<StartAction>().Run = action;

    private sealed class StartAction : Component
    {
        public Action? Run;

        protected override void OnStarted() => Run?.Invoke();
    }
}
