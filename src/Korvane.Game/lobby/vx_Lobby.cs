using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// The framework's lobby controller. This part holds what the framework core reads and writes (the default region
/// and the chosen region's index); the lobby layer adds the rest.
/// </summary>
[ExecutionOrder(ExecutionRanks.Lobby)]
public partial class vx_Lobby : vx_RelayHelper
{
    public SeverRegionCode DefaultServer = SeverRegionCode.eu;

    /// <summary>Index of the preferred region in the game data's region list.</summary>
    public int ServerRegionID;

    /// <summary>The lobby of the loaded scenes, found on first use; none when no lobby exists.</summary>
    public static vx_Lobby? Instance => SceneInstance<vx_Lobby>.Get();
}
