using Korvane.Menu;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "ShortMatch": the arena's offline match against bots, as the menu's offline play opens it with the game's services
/// running, cut to <see cref="MatchSeconds"/> so that the end of a match, its results and rewards and the way back to
/// the menu are reached in a minute.
/// </summary>
public static class ShortMatchScene
{
    public const string SceneName = "ShortMatch";

    /// <summary>Seconds of play after the start countdown: enough that a spawn come late on a slow machine still
    /// plays long enough to earn experience for its time.</summary>
    public const int MatchSeconds = 45;

    internal static void Build(Scene scene)
    {
        // The services the menu would have started: the account the results credit and the menu shows afterwards.
        MainMenuServices.Of(Engine.Current);
        MapScenes.BuildArena(withBots: true, matchSeconds: MatchSeconds);
    }
}
