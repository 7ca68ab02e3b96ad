using Korvane.Game.Tests.Core;
using Korvane.Platform;
using VEKT.InputManager;

namespace Korvane.Game.Tests;

public sealed class KorvaneStartupTests
{
    [Fact]
    public void StartUpLeavesEverySettingsAssetLoadableAndThePersistentNetworkObjectInPlace()
    {
        using var game = new HeadlessEngine(registerAssets: false);

        KorvaneStartup.BeforeFirstScene(game.Engine);

        using (game.Engine.Enter())
        {
            Assert.NotNull(Resources.Load<vx_GameData>(vx_GameData.ResourceName));
            Assert.NotNull(Resources.Load<vx_GlobalReferences>(vx_GlobalReferences.ResourceName));
            Assert.NotNull(Resources.Load<vx_InputData>(vx_InputData.ResourceName));
            Assert.NotNull(Resources.Load<vx_MobileControlSettings>(vx_MobileControlSettings.ResourceName));
            Assert.True(vx_GameData.RelayGameInstance.IsAlive());
            Assert.Equal(VEKTInputFocus.Player, vx_GameInput.InputFocus);
        }
    }
}
