using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "MatchNotices": the arena played alone, where, once the player has spawned, a pick-up's notice comes every second
/// through the framework's local notifications, so the heads-up feed always holds its last three.
/// </summary>
public static class MatchNotices
{
    public const string SceneName = "MatchNotices";

    public static readonly string[] Lines = ["+25 Health", "+30 Rifle Bullets", "Picked up Pistol"];

    internal static void Build(Scene scene)
    {
        MapScenes.BuildGreyboxArenaAlone(scene);
        new SceneObject("Notices").AddComponent<Poster>();
    }

    private sealed class Poster : Component
    {
        private float _next;
        private int _count;

        protected override void OnFrame()
        {
            if (vx_PlayerReferences.LocalPlayer is not { } player || player.playerHealthManager is not { } health || health.IsDeath()
                || Time.UnscaledTime < _next)
                return;
            _next = Time.UnscaledTime + 1f;
            _ = new VEKTLocalNotification(Lines[_count++ % Lines.Length]);
        }
    }
}
