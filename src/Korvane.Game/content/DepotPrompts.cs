using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

namespace Korvane.Content;

/// <summary>
/// "LadderPrompt", "DoorPrompt", "KillZoneWarning", "PickUpPrompt" and "LoadoutBar": the depot played alone, where the player, once
/// spawned, stands at the ladder's foot facing it, outside the store room's west door looking at it, at the bottom of
/// the pit or on a weapon lying on the floor, so the interaction prompt under the crosshair, the kill zone's warning
/// or the pick-up prompt can be seen without walking there; or he takes his second weapon under the loadout bar. The scenes play without the match interface, so the heads-up display shows from
/// the start.
/// </summary>
public static class DepotPrompts
{
    public const string LadderScene = "LadderPrompt";
    public const string DoorScene = "DoorPrompt";
    public const string KillZoneScene = "KillZoneWarning";
    public const string PickUpScene = "PickUpPrompt";
    public const string LoadoutScene = "LoadoutBar";

    /// <summary>Seconds the pit gives in the kill-zone scene: long enough to look at the warning.</summary>
    public const int KillZoneSeconds = 60;

    internal static void BuildLadder(Scene scene) =>
        Build(scene, GreyboxDepot.LadderFoot + new Vector3(0f, 0f, -0.3f), 0f);

    internal static void BuildDoor(Scene scene) =>
        Build(scene, new Vector3(GreyboxDepot.RoomMin.X - 1.2f, 0f, GreyboxDepot.WestDoorway.Z), 90f);

    /// <summary>The player stands on the first of the weapons lying in the depot, looking along the X axis.</summary>
    internal static void BuildPickUp(Scene scene)
    {
        Build(scene, ArenaWeapons.MapPickUps[0].Position, 90f);
        // A pickup cannot be collected for its first seconds, and the player must walk in after that to be offered it.
        EngineObject.FindFirst<Stand>()!.NotBefore = vx_GunPickUp.CollectDelay + 1f;
    }

    /// <summary>The player stands in the open with the loadout bar always up and, once placed, takes his second
    /// weapon, so the marker sits on the second slot.</summary>
    internal static void BuildLoadout(Scene scene)
    {
        Build(scene, new Vector3(GreyboxDepot.RoomMin.X - 1.2f, 0f, GreyboxDepot.WestDoorway.Z - 3f), 0f);
        EngineObject.FindFirst<Stand>()!.SwitchTo = 1;
        EngineObject.FindFirst<vx_WeaponLoadoutUI>(includeInactive: true)!.showMode = vx_WeaponLoadoutUIBase.VisibilityMode.AlwaysShow;
    }

    /// <summary>The player stands on the pit's floor; here the pit counts down instead of killing at once, so its
    /// warning shows.</summary>
    internal static void BuildKillZone(Scene scene)
    {
        Build(scene, GreyboxDepot.KillPit + new Vector3(0f, -GreyboxDepot.PitDepth, 0f), 90f);
        vx_DeathZone pit = EngineObject.FindAll<vx_DeathZone>(true).Single();
        pit.instaKill = false;
        pit.countDown = KillZoneSeconds;
    }

    private static void Build(Scene scene, Vector3 feet, float yaw)
    {
        GreyboxDepot.BuildAlone(scene);
        var stand = new SceneObject("Prompt Stand").AddComponent<Stand>();
        stand.Feet = feet;
        stand.Yaw = yaw;
    }

    /// <summary>Puts the local player on the spot the first time he lives, level-eyed.</summary>
    private sealed class Stand : Component
    {
        public Vector3 Feet;
        public float Yaw;

        /// <summary>Seconds after the scene's start before the player is put on the spot.</summary>
        public float NotBefore;

        /// <summary>The slot the player takes once he is on the spot; none when negative.</summary>
        public int SwitchTo = -1;

        private vx_PlayerReferences? _placed;

        protected override void OnStarted()
        {
            // Without the interface hub nobody hands the heads-up canvas over; the prompt is on it.
            if (vx_UIReferences.Instance is null && EngineObject.FindAll<Canvas>(true).Find(c => c.SceneObject.Name == FrameworkHud.CanvasName) is { } hud)
                hud.Enabled = true;
        }

        protected override void OnFrame()
        {
            // Triggers see the body only once it carries the local player's tag.
            if (SwitchTo >= 0 && _placed.IsAlive() && _placed!.gunManager is { } guns && guns.CanSwich)
            {
                guns.ChangeCurrentWeaponTo(SwitchTo);
                SwitchTo = -1;
            }
            if (Time.TimeSinceStart < NotBefore || vx_PlayerReferences.LocalPlayer is not { } player || ReferenceEquals(player, _placed)
                || player.firstPersonController is not vx_FirstPersonController controller
                || player.characterController is not { } capsule || !vx_Extensions.isLocalPlayerCollider(capsule))
                return;
            _placed = player;
            player.Transform.SetPositionAndRotation(Feet + new Vector3(0f, 0.05f, 0f), Quat.Euler(0f, Yaw, 0f));
            controller.mouseLook.m_Yaw = Yaw;
            controller.mouseLook.m_Pitch = 0f;
            controller.mouseLook.m_CharacterTargetRot = Quat.Euler(0f, Yaw, 0f);
            controller.moveDirection = Vector3.Zero;
            controller.targetDirection = Vector3.Zero;
            Physics.SyncTransforms();
        }
    }
}
