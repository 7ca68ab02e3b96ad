using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "ArenaLineup": the arena played alone, where, once the player has spawned, he is put on open floor before the
/// middle of the arena and a line of soldiers stands a few metres ahead of him, facing him, as he would meet them in a match: two other players in the characters they chose, on a
/// male and a female body, between three bots, each dressed as its name gives; team-mates and foes alternate.
/// </summary>
public static class ArenaLineup
{
    public const string SceneName = "ArenaLineup";

    /// <summary>Where the player is put, looking along +z.</summary>
    public static readonly Vector3 PlayerAt = new(0f, 0f, -6f);

    /// <summary>Metres ahead of the player where the line stands, and between its soldiers.</summary>
    public const float Ahead = 3.4f;
    public const float Spacing = 1.1f;

    /// <summary>The line from the player's left to his right: a bot's name, or a player's chosen character.</summary>
    public static readonly IReadOnlyList<(string Name, Team Team, CharacterSelection? Player)> Line =
    [
        ("Bishop", Team.Team1, null),
        ("Corvid", Team.Team2, new CharacterSelection
        {
            Gender = CharacterGender.Female, FemaleBody = "FemaleBody01", Head = "HeadBeret", Body = "BodyHoodie", Legs = "LegsRunner",
        }),
        ("Granite", Team.Team1, null),
        ("Quill", Team.Team2, new CharacterSelection
        {
            MaleBody = "MaleBody02", Head = "HeadHelmet", Body = "BodyJacket", Legs = "LegsCamo", Equipment = "EquipmentBackpack",
        }),
        ("Raptor", Team.Team2, null),
    ];

    internal static void Build(Scene scene)
    {
        MapScenes.BuildGreyboxArenaAlone(scene);
        new SceneObject("Lineup").AddComponent<Placer>();
    }

    private sealed class Placer : Component
    {
        private bool _placed;

        protected override void OnFrame()
        {
            if (_placed || vx_PlayerReferences.LocalPlayer is not { } player || player.playerCamera is not { } camera
                || player.firstPersonController is not vx_FirstPersonController controller)
                return;
            _placed = true;
            player.Transform.SetPositionAndRotation(PlayerAt + new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
            controller.mouseLook.m_Yaw = 0f;
            controller.mouseLook.m_Pitch = 0f;
            controller.mouseLook.m_CharacterTargetRot = Quaternion.Identity;
            controller.moveDirection = Vector3.Zero;
            controller.targetDirection = Vector3.Zero;
            Physics.SyncTransforms();
            Vector3 forward = Vector3.UnitZ;
            Vector3 right = Vector3.UnitX;
            Vector3 middle = PlayerAt + forward * Ahead;
            Quaternion facing = Quat.LookRotation(-forward);
            Vector3 eye = camera.Transform.Position;
            if (!Templates.Has(BotTemplates.BotTeam1))
                BotTemplates.Register(Engine.Templates);
            for (int i = 0; i < Line.Count; i++)
            {
                (string name, Team team, CharacterSelection? chosen) = Line[i];
                Vector3 at = middle + right * ((i - (Line.Count - 1) / 2f) * Spacing);
                at.Y = 0f;
                if (chosen is null)
                {
                    // Made asleep under an inactive holder, the bot is named before its body is built, and the name
                    // dresses it as the name would in a match.
                    var holder = new SceneObject("Asleep");
                    holder.SetActive(false);
                    SceneObject bot = Templates.Instantiate(team == Team.Team2 ? BotTemplates.BotTeam2 : BotTemplates.BotTeam1, at, facing, holder.Transform);
                    bot.Name = name;
                    bot.AddComponent<BotYardActor>().LookAt = eye;
                    bot.Transform.SetParent(null, keepWorldPose: true);
                    Destroy(holder);
                    continue;
                }
                var root = new SceneObject(name);
                var hub = root.AddComponent<vx_PlayerReferences>();
                SoldierBody.Build(root.Transform, team == Team.Team2 ? Greybox.Team2 : Greybox.Team1, hub, chosen);
                root.Transform.SetPositionAndRotation(at, facing);
                var actor = root.AddComponent<SoldierYardActor>();
                actor.AimPoint = eye;
                actor.UpperState = PlayerFPState.Idle;
            }
        }
    }
}
