/*
 * Checks which game mode may take over a match through vx_GameManager.IsGameMode. A caller passes
 * a mode and its own logic; the first call that matches the room's mode claims the match, and the
 * Filter_ActiveGameMode hook may then install a different logic object.
 */
using Korvane.Game.Tests.Core;
using Korvane.Platform;

namespace Korvane.Game.Tests.Match;

public class GameModeClaimTests
{
    [Fact]
    public void Only_the_rooms_mode_claims_the_match_once_and_a_hook_may_put_another_mode_in_its_place()
    {
        using var log = Log.Capture();
        using var game = new HeadlessEngine();
        using (game.Engine.Enter())
        {
            var manager = new SceneObject("Match").AddComponent<vx_GameManager>();
            var modes = new SceneObject("Modes");
            var asked = modes.AddComponent<ClaimingMode>();
            var substitute = modes.AddComponent<ClaimingMode>();
            var late = modes.AddComponent<ClaimingMode>();
            vx_Hook.AddFilter(vx_Hook.Filter_ActiveGameMode, _ => substitute, 10);

            // A mismatched mode is turned away without an error; the error belongs to a second
            // claim for the right mode, made by late.
            Assert.False(manager.IsGameMode(GameMode.TDM, asked));
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            // True goes to the caller whose claim passed, although the filter puts substitute in
            // GameModeLogic and asked is not subscribed to events.
            Assert.True(manager.IsGameMode(GameMode.FFA, asked));
            Assert.False(manager.IsGameMode(GameMode.FFA, late));

            Assert.Same(substitute, manager.GameModeLogic);
            Assert.True(substitute.IsSubscribedToEvents);
            Assert.False(asked.IsSubscribedToEvents);
            Assert.True(log.Contains(LogLevel.Error, "A GameMode has been assigned before, only 1 game mode can be assigned per match."));
            substitute.Winner = true;
            Assert.True(manager.IsLocalPlayerWinner());
        }
    }

    private sealed class ClaimingMode : vx_GameModeBase
    {
        public bool Winner;

        public override void Initialize()
        {
        }

        public override bool IsLocalPlayerWinner() => Winner;
    }
}
