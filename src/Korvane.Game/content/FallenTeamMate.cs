using System.Numerics;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "FallenTeamMate": the arena played alone, where, once the player has spawned, the mark of a fallen team-mate stands
/// six metres ahead of him, put there from the pool as a team-mate's death puts it, and again whenever it has gone.
/// </summary>
public static class FallenTeamMate
{
    public const string SceneName = "FallenTeamMate";

    /// <summary>Metres ahead of the player where the mark stands.</summary>
    public const float Ahead = 6f;

    internal static void Build(Scene scene)
    {
        MapScenes.BuildGreyboxArenaAlone(scene);
        new SceneObject("Fallen Team-mate").AddComponent<Marker>();
    }

    private sealed class Marker : Component
    {
        private SceneObject? _mark;

        protected override void OnFrame()
        {
            if (_mark is { ActiveSelf: true } || vx_PlayerReferences.LocalPlayer is not { } player
                || player.playerHealthManager is not { } health || health.IsDeath())
                return;
            Vector3 forward = player.Transform.Forward;
            forward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
            Vector3 at = player.Transform.Position + forward * Ahead;
            _mark = DeathIconMarker.Place(new Vector3(at.X, 0f, at.Z), Quaternion.Identity);
        }
    }
}
