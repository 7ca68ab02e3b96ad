using System.Numerics;
using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Content;

/// <summary>
/// The demo: the offline bot match watched through the spectator's follow camera, which moves on to the next living
/// soldier every few seconds and when the one it follows falls. The watcher never joins a team; any key, or the end of
/// the demo's time, leaves the match for the main menu, where the game is played.
/// </summary>
public sealed class DemoDirector : Component
{
    /// <summary>The line at the foot of the screen that says how to leave.</summary>
    public const string Hint = "DEMO - PRESS ANY KEY TO PLAY";

    /// <summary>Seconds the camera follows one soldier before it moves on.</summary>
    public float followSeconds = 8f;

    /// <summary>Seconds the demo runs before it leaves by itself.</summary>
    public float demoSeconds = MatchSeconds + 30f;

    /// <summary>Seconds of the demo's match: short, so its end and the way back to the menu come soon.</summary>
    public const int MatchSeconds = 120;

    private float _elapsed;
    private float _following;
    private bool _watching;
    private bool _leaving;

    /// <summary>True once the follow camera shows a soldier.</summary>
    public bool Watching => _watching;

    protected override void OnCreated()
    {
        Canvas canvas = UiBuilder.Canvas("DemoUI", new Vector2(1280f, 720f), sortingOrder: 40);
        canvas.Transform.SetParent(Transform, false);
        RectTransform line = UiBuilder.Child(canvas.Transform, "Hint").Place(new Vector2(0.5f, 0f), new Vector2(0f, 48f), new Vector2(640f, 36f));
        var text = line.SceneObject.AddComponent<Text>();
        text.Value = Hint;
        text.FontSize = 24;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
    }

    protected override void OnFrame()
    {
        if (_leaving)
            return;
        _elapsed += Time.UnscaledDeltaTime;
        // The first frames' keys are the ones that started the program; a key after that means "let me play".
        if ((_elapsed > 1f && Input.AnyKeyDown) || _elapsed >= demoSeconds)
        {
            _leaving = true;
            vx_RoomMenu.LeaveRoom(RoomLeaveCause.UserAction, false);
            return;
        }
        // The match's interface offers team selection to a player without a team; the watcher takes none.
        if (FindFirst<GameUIController>() is { CurrentPanel: not null } ui)
            ui.Resume();
        if (vx_KillCamBase.Instance is not vx_KillCam killCam)
            return;
        if (!_watching)
        {
            if (FindFirst<vx_SpectatorMode>() is not { } spectator)
                return;
            if (!spectator.isActive)
                spectator.SetActiveSpectatorMode(true);
            spectator.SetFollowing(true);
            _watching = spectator.IsFollowing;
            _following = 0f;
            return;
        }
        _following += Time.UnscaledDeltaTime;
        if (_following >= followSeconds || !killCam.target.IsAlive())
        {
            killCam.ChangeTarget(true, false);
            _following = 0f;
        }
    }
}
