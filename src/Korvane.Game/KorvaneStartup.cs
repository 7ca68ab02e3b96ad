using Korvane.Content;
using Korvane.Platform;
using VEKT.InputManager;

namespace Korvane;

/// <summary>
/// The game's start-up stages, run by the program on a new engine before its first scene loads: the settings assets
/// are registered, the hook registry is emptied and the framework's start-up steps run (game data with the network
/// facade, then the framework facade), then the input layer registers its assets and resets the touch tables.
/// </summary>
public static class KorvaneStartup
{
    public static void BeforeFirstScene(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using (engine.Enter())
        {
            FrameworkAssets.Register(engine.Resources);
            vx_Hook.Initialize();
            vx_GameData.OnRuntimeInit();
            vx_VEKT.OnRuntimeInit();
            vx_AimAssistSettings.OnInit();
            InputContent.Register(engine);
            MapScenes.Register(engine);
            InterfaceScenes.Register(engine);
            PlayerCameraScenes.Register(engine);
            FiringRange.Register(engine);
            SoldierScenes.Register(engine);
            BotYard.Register(engine);
            BlastYard.Register(engine);
            ScopeRange.Register(engine);
            MuzzleYard.Register(engine);
            SupplyDropYard.Register(engine);
        }
    }
}
