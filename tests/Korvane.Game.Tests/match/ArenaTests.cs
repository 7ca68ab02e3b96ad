/*
 * Opens the arena in a real room and drives its menu with simulated keys, while a
 * PauseMenuRecorder notes the calls that reach the pause menu. Each key action is followed by a
 * wait on the number of recorded calls, so the next one comes only after the last took effect.
 */
using Korvane.Platform;

namespace Korvane.Game.Tests.Match;

/// <summary>What the arena brings to a real match beyond its map: the room menu and the kill-assist watcher.</summary>
public class ArenaTests
{
    [Fact]
    public void In_a_real_match_the_arena_opens_the_gated_input_and_escape_and_the_scoreboard_key_reach_the_pause_menu()
    {
        using var room = new MatchRoom();
        MatchClient ana = room.Open(null, 4, "ana")[0];
        room.Until(() => ana.In(() => vx_GameInput.IsCursorLocked), "the room menu opens the gated input");
        var pause = ana.Add<PauseMenuRecorder>("Pause");
        SimulatedInputDevice keyboard = InputSystem.Of(ana.Engine).Simulated!;

        keyboard.TapKey(KeyCode.Escape);
        room.Until(() => pause.Calls.Count == 1, "escape toggles the pause menu");
        keyboard.TapKey(KeyCode.Escape);
        room.Until(() => pause.Calls.Count == 2, "escape closes it again");
        // One press records two calls, the layout and then the scoreboard window, so the count
        // goes from two to four.
        keyboard.PressKey(KeyCode.Tab);
        room.Until(() => pause.Calls.Count == 4, "holding the scoreboard key opens the scoreboard");
        keyboard.ReleaseKey(KeyCode.Tab);
        room.Until(() => pause.Calls.Count == 5, "releasing it closes the menu");

        Assert.Equal(new[] { "open", "close", "layouts Body", "window scoreboard", "close" }, pause.Calls);
        Assert.Single(ana.In(() => EngineObject.FindAll<vx_RoomMenu>()));
        Assert.Single(ana.In(() => EngineObject.FindAll<vx_MatchEventWatcher>()));
    }
}
