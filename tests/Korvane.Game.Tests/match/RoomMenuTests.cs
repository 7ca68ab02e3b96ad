/*
 * Drives vx_RoomMenu in a headless engine with simulated key presses, without a relay room. The
 * constructor builds the engine, input, update manager and menu anew for each test, and a
 * PauseMenuRecorder notes the calls the menu makes. Tests press keys through Tap and compare the
 * recorded calls, the cursor and the raised events.
 */
using Korvane.Game.Tests.Core;
using Korvane.Platform;
using VEKT.InputManager;
using VEKT.Internal;

namespace Korvane.Game.Tests.Match;

public sealed class RoomMenuTests : IDisposable
{
    private readonly HeadlessEngine _game = new();
    private readonly EngineScope _scope;
    private readonly SimulatedInputDevice _device;
    private readonly vx_RoomMenu _menu;
    private readonly PauseMenuRecorder _pause;
    private readonly List<bool> _paused = new();

    public RoomMenuTests()
    {
        // The scene objects below are created without naming an engine, so the engine's scope is
        // entered first and kept until Dispose.
        _scope = _game.Engine.Enter();
        InputContent.Register(_game.Engine);
        _device = InputSystem.Of(_game.Engine).Simulated!;
        new SceneObject("UpdateManager").AddComponent<vx_UpdateManager>();
        _pause = new SceneObject("Pause").AddComponent<PauseMenuRecorder>();
        _menu = new SceneObject("RoomMenu").AddComponent<vx_RoomMenu>();
        vx_EventHandler.onGamePause += _paused.Add;
        _game.Engine.Step(0.02f);
    }

    [Fact]
    public void Escape_shows_the_pointer_and_toggles_the_pause_menu_unless_a_key_is_being_bound()
    {
        Cursor.Visible = false;
        Tap(KeyCode.Escape);
        Assert.True(Cursor.Visible);
        Tap(KeyCode.Escape);
        Assert.False(Cursor.Visible);
        Assert.Equal(new[] { "open", "close" }, _pause.Calls);
        Assert.Equal(new[] { true, false }, _paused);

        // With the focus on input binding, Escape still shows the pointer, but the recorder stays
        // at the two calls made before.
        _menu.CurrentControlFocus = vx_RoomMenu.ControlFocus.InputBinding;
        Tap(KeyCode.Escape);
        Assert.True(Cursor.Visible);
        Assert.Equal(2, _pause.Calls.Count);
    }

    [Fact]
    public void Holding_the_scoreboard_key_opens_the_scoreboard_and_releasing_it_closes_the_menu()
    {
        Tap(KeyCode.Tab);
        // Tap gives the press and the release a frame each: the press produces the first two
        // calls, the release the "close".
        Assert.Equal(new[] { "layouts Body", "window scoreboard", "close" }, _pause.Calls);

        _pause.Calls.Clear();
        // With the pause menu already open, neither pressing nor releasing Tab may add a call, so
        // "open" stays alone.
        Tap(KeyCode.Escape);
        Tap(KeyCode.Tab);
        Assert.Equal(new[] { "open" }, _pause.Calls);
    }

    [Fact]
    public void After_the_match_finished_neither_pause_nor_scoreboard_react()
    {
        new SceneObject("Match").AddComponent<vx_GameManager>().GameFinish = true;
        Tap(KeyCode.Escape);
        Tap(KeyCode.Tab);
        // Called directly as well, so the finished match must block the toggle itself and not just
        // the key handling.
        _menu.TogglePause();
        Assert.Empty(_pause.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_outside_a_room_raises_the_leave_event_stores_the_match_only_when_asked_and_loads_the_menu(bool save)
    {
        var causes = new List<RoomLeaveCause>();
        vx_EventHandler.Match.onLeaveRoom += causes.Add;
        // The menu scene must be registered under the configured name before LeaveRoom asks for
        // it; the step afterwards lets the load take effect.
        _game.Engine.Scenes.Register(vx_GameData.CoreSettings.MainMenuScene, _ => new SceneObject("Menu"));
        string kills = PropertiesKeys.GetUniqueKeyForPlayer("kills", vx_RelayNetwork.NickName);

        vx_RoomMenu.LeaveRoom(RoomLeaveCause.GameFinish, save);
        _game.Engine.Step(0.02f);

        Assert.Equal(new[] { RoomLeaveCause.GameFinish }, causes);
        // The stored kills key shows whether the match was saved: present when save is true,
        // absent when it is false.
        Assert.Equal(save, _game.Engine.Prefs.HasKey(kills));
        Assert.Equal(vx_GameData.CoreSettings.MainMenuScene, _game.Engine.Scenes.ActiveScene.Name);
    }

    public void Dispose()
    {
        _scope.Dispose();
        _game.Dispose();
    }

    /// <summary>
    /// Holds the key for one frame and then steps once more after the release, so both edges are
    /// seen by the code under test.
    /// </summary>
    private void Tap(KeyCode key)
    {
        _device.PressKey(key);
        _game.Engine.Step(0.02f);
        _device.ReleaseKey(key);
        _game.Engine.Step(0.02f);
    }
}
