using Korvane.Content;
using Korvane.Game.Tests.Player;

namespace Korvane.Game.Tests.Level;

/// <summary>The local player alone in the greybox depot (offline), without spawn protection unless asked for, so
/// hazards hurt at once.</summary>
public static class DepotPlayer
{
    public static ArenaPlayer Enter(int spawnProtection = 0) =>
        new(beforeMap: () => vx_GameData.Instance!.coreSettings.SpawnProtectedTime = spawnProtection, map: GreyboxDepot.Name);

    /// <summary>The depot's ladder.</summary>
    public static vx_Ladder Ladder => Korvane.Platform.EngineObject.FindFirst<vx_Ladder>()!;
}
