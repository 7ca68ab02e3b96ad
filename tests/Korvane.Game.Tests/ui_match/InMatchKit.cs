using Korvane.GameUI;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Game.Tests.UiMatch;

/// <summary>What the in-match interface tests do on a client: find its screens, press its buttons as a tap would
/// (only an active, interactable button answers) and choose a team through team selection.</summary>
internal static class InMatchKit
{
    public static GameUIController UI(this MatchClient c) => c.In(() => EngineObject.FindFirst<GameUIController>()!);

    public static GameUIChat Chat(this MatchClient c) => c.In(() => EngineObject.FindFirst<GameUIChat>()!);

    public static void Press(this MatchClient c, string path) => c.Do(() =>
    {
        Button button = c.UI().View.Get<Button>(path);
        Assert.True(button.SceneObject.ActiveInHierarchy, path + " is not on the screen");
        button.OnSubmit(new BaseEventData(null));
    });

    public static bool Shows(this MatchClient c, string path) => c.In(() => c.UI().View.Find(path).SceneObject.ActiveInHierarchy);

    public static Team LocalTeam(this MatchClient c) => c.In(() => c.UI().LocalTeam);

    public static bool Plays(this MatchClient c) =>
        c.In(() => c.UI() is { IsAlive: true, CurrentPanel: null, BlockingInput: false, IsProcessing: false });

    /// <summary>Presses a team's card in team selection and waits until the client plays.</summary>
    public static void ChooseTeam(this MatchRoom room, MatchClient c, string side)
    {
        room.Until(() => c.In(() => c.UI().CurrentPanel) == GameUIController.TeamSelection, c.Nick + " sees team selection");
        c.Press("InteractiveCanvas/TeamSelection/" + side);
        Assert.True(c.In(() => c.UI().IsProcessing || c.UI().IsAlive), "the busy overlay shows while the join is under way");
        room.UntilDelivered(c.Plays, c.Nick + " joins and plays");
    }

    /// <summary>The ids and teams of the client's roster, in id order.</summary>
    public static string Roster(this MatchClient c) => c.In(() =>
        string.Join(", ", c.UI().Roster!.Players.OrderBy(r => r.id, StringComparer.Ordinal).Select(r => r.name + ":" + r.team)));
}
