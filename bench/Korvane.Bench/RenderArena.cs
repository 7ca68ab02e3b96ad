using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// The render benchmark's soldiers: the greybox arena as the game starts it offline, seen through the local player's
/// eye once it has spawned, from a fixed place at one end, with twelve greybox soldiers of both teams walking lanes
/// across the arena, three of them behind the player.
/// </summary>
internal sealed class RenderArena : IRenderScene
{
    public const int Soldiers = 12;

    /// <summary>Where the player stands, facing the far wall along +z.</summary>
    public static readonly Vector3 Eye = new(2f, 0f, -13f);

    private static readonly float[] Rows = [-17f, -4f, 6f, 15f];
    private static readonly float[] Columns = [-9f, 0f, 9f];

    private readonly KorvaneGame _game = new(MapScenes.GreyboxArena);

    public void Load(Engine engine) => _game.Load(engine);

    public bool Ready { get; private set; }

    public string Description => $"the arena through the player's eye, {Soldiers} walking soldiers";

    /// <summary>Places the player and the soldiers once the player can be controlled; false until then.</summary>
    public bool TryStart(Engine engine)
    {
        if (Ready) return true;
        using var scope = engine.Enter();
        if (vx_GameManager.Instance?.LocalPlayerReferences is not { firstPersonController.IsControlable: true } local) return false;
        local.Transform.SetPositionAndRotation(Eye, Quaternion.Identity);
        Physics.SyncTransforms();
        for (int i = 0; i < Soldiers; i++)
        {
            var team = i % 2 == 0 ? Team.Team1 : Team.Team2;
            var root = new SceneObject("Soldier " + i);
            var hub = root.AddComponent<vx_PlayerReferences>();
            SoldierBody.Build(root.Transform, team.GetTeamColor(1f), hub);
            root.Transform.Position = new Vector3(Columns[i % Columns.Length] + i * 0.4f, 0f, Rows[i / Columns.Length]);
            var actor = root.AddComponent<SoldierYardActor>();
            actor.Lane = 2.5f + i % 4;
            actor.WalkSpeed = 1.5f + i % 3 * 0.5f;
            actor.AimPoint = Eye + new Vector3(0f, PlayerBody.EyeHeight, 0f);
        }
        Ready = true;
        return true;
    }
}
