using Korvane.Content;
using Korvane.Platform;
using VEKT.InputManager;

namespace Korvane;

/// <summary>
/// The game's start-up stages, run by the program on a new engine before its first scene loads: the settings assets
/// are registered, the hook registry is emptied and the framework's start-up steps run (game data with the network
/// facade, then the framework facade), the character layer puts its spawn hooks on, then the input layer registers its
/// assets and resets the touch tables, the string tables load, and the scenes the game plays join the build list; the
/// runtime host of an earlier start is forgotten. The showcase scenes are not among them (see
/// <see cref="ShowcaseScenes"/>).
/// </summary>
public static class KorvaneStartup
{
    /// <summary>The scene the game starts in when it is not asked for another.</summary>
    public const string StartScene = Menu.MainMenuScene.SceneName;

    /// <summary>The scenes the start-up adds to the build list, in their order there.</summary>
    public static IReadOnlyList<string> GameScenes { get; } = [MapScenes.GreyboxArena, GreyboxDepot.Name, Menu.MainMenuScene.SceneName, InterfaceScenes.GameUI, SceneMissingScreen.SceneName];

    /// <summary>Scenes of the build list that only ever open on the way somewhere: the interface a map opens with and
    /// the screen of a missing scene. Started on their own they would lead nowhere.</summary>
    public static IReadOnlyList<string> NotStartable { get; } = [InterfaceScenes.GameUI, SceneMissingScreen.SceneName];

    public static void BeforeFirstScene(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using (engine.Enter())
        {
            FrameworkAssets.Register(engine.Resources);
            vx_Hook.Initialize();
            // Before the game data's start-up step, which makes the overlay from it when the core settings ask.
            vx_RelayNetworkStats.RegisterTemplate(engine.Templates);
            vx_GameData.OnRuntimeInit();
            vx_VEKT.OnRuntimeInit();
            vx_AimAssistSettings.OnInit();
            Characters.CharacterGameplay.Register();
            InputContent.Register(engine);
            Menu.MenuLocalization.Load(engine);
            MapScenes.Register(engine);
            Menu.MainMenuScene.Register(engine);
            CosmeticContent.Register(engine);
            InterfaceScenes.Register(engine);
            Services.KorvaneRuntime.ResetStatics();
        }
    }
}
