using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "KickVote": the depot played alone with the vote-kick window open as a player of a room sees it once the vote
/// has run a while: asked for by one player against another, two yes and one no so far, his keys still to press.
/// </summary>
public static class KickVoteScene
{
    public const string SceneName = "KickVote";
    public const string Requester = "ben";
    public const string Target = "dan";

    internal static void Build(Scene scene)
    {
        GreyboxDepot.BuildAlone(scene);
        new SceneObject("Vote Opener").AddComponent<Opener>();
    }

    /// <summary>Opens the window at the first frame, once the interface is built.</summary>
    private sealed class Opener : Component
    {
        protected override void OnStarted()
        {
            if (EngineObject.FindFirst<KickVotationWindow>(includeInactive: true) is not { } window)
                return;
            window.Open(Target, Requester, againstLocal: false);
            window.OnReceiveVote(2, 1);
        }
    }
}
