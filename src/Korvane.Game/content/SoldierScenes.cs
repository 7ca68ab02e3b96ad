using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// "SoldierYard": soldiers as other players are seen, in front of a fixed camera on a floor before a wall: a soldier
/// of the first team on a male body walking a lane with a rifle and one of the second team on a female body, dressed
/// otherwise, standing and aiming a rifle at the camera.
/// </summary>
public static class SoldierScenes
{
    public const string SoldierYard = "SoldierYard";

    public static readonly Vector3 CameraPosition = new(0f, 1.5f, -3.2f);

    internal static void Build(Scene scene)
    {
        FixedCameraYard.Build(CameraPosition, new Vector3(0f, 1.1f, 1.5f)).FieldOfView = PlayerBody.FieldOfView;
        Soldier("Walker", Greybox.Team1, new Vector3(-1.3f, 0f, 1.2f), 90f, lane: 0.8f, Walker);
        Soldier("Sentry", Greybox.Team2, new Vector3(1.3f, 0f, 0.6f), 200f, lane: 0f, Sentry);
    }

    public static readonly CharacterSelection Walker = new()
    {
        MaleBody = "MaleBody01", Head = "HeadHelmet", Body = "BodyJacket", Legs = "LegsCamo", Equipment = "EquipmentBackpack",
    };

    public static readonly CharacterSelection Sentry = new()
    {
        Gender = CharacterGender.Female, FemaleBody = "FemaleBody02", Head = "HeadCap", Body = "BodyTee", Legs = "LegsJeans",
    };

    private static void Soldier(string name, Color team, Vector3 position, float yaw, float lane, CharacterSelection selection)
    {
        var root = new SceneObject(name);
        var hub = root.AddComponent<vx_PlayerReferences>();
        SoldierBody.Build(root.Transform, team, hub, selection);
        root.Transform.SetPositionAndRotation(position, Quat.Euler(0f, yaw, 0f));
        var actor = root.AddComponent<SoldierYardActor>();
        actor.Lane = lane;
        actor.AimPoint = CameraPosition;
    }
}
