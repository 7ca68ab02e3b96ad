using Korvane.Content;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal.Structures;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>The in-match interface scene as the game builds it, on an engine of its own without a map or a room: its
/// kill list, notices and death panel are fed directly.</summary>
internal sealed class InterfaceSceneRig : IDisposable
{
    private const float Frame = 0.05f;

    public InterfaceSceneRig()
    {
        Game.Do(() =>
        {
            new SceneObject("UpdateManager").AddComponent<VEKT.Internal.vx_UpdateManager>();
            MatchInterface.Build();
            GameUIScene.Build();
        });
        Game.Step(Frame);
        Feed = Game.In(() => (GameUIKillFeed)vx_KillFeedUIBase.Instance!);
    }

    public HeadlessEngine Game { get; } = new();

    public GameUIKillFeed Feed { get; }

    public GameUIController Controller => Game.In(() => EngineObject.FindFirst<GameUIController>()!);

    public GameUIDeath Death => Game.In(() => (GameUIDeath)vx_KillCamUIBase.Instance!);

    public void Add(KillFeed line) => Game.Do(() => Feed.SetKillFeed(line));

    /// <summary>The rows on screen, top to bottom, as "killer>victim".</summary>
    public string[] Rows() => Game.In(() =>
    {
        Transform list = Feed.content!.Transform;
        return Enumerable.Range(0, list.ChildCount).Select(list.GetChild).Where(t => t.SceneObject.ActiveSelf)
            .Select(t => UiPath.Find<Text>(t, GameUIKillFeed.AttackerName).Value + ">" + UiPath.Find<Text>(t, GameUIKillFeed.VictimName).Value)
            .ToArray();
    });

    public Transform TopRow() => Game.In(() =>
    {
        Transform list = Feed.content!.Transform;
        return Enumerable.Range(0, list.ChildCount).Select(list.GetChild).First(t => t.SceneObject.ActiveSelf);
    });

    public string[] Notices() => Game.In(() => EngineObject.FindFirst<HUDNotificationFeed>()!.Shown.ToArray());

    public void Run(float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Frame); i++)
            Game.Step(Frame);
    }

    public void Dispose() => Game.Dispose();
}
