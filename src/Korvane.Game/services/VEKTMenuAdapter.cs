using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// The start-up step that shapes the framework's game data by the game's menu configuration before anything reads
/// it: the main menu as the menu and disconnect scene, direct joins to the map, idle players detected, the map list
/// built from the catalogue and the in-match interface scene; and the touch settings with automatic aiming off.
/// Every later reader gets these copies; the assets themselves are never changed.
/// </summary>
public static class VEKTMenuAdapter
{
    public const string MainMenuScene = "MainMenu";
    public const string ScenePathPrefix = "content/maps/";
    public const string InterfacePathPrefix = "content/scenes/";

    /// <summary>
    /// Installs the copies. Stops, keeping what is already installed, when the configuration, its map catalogue, the
    /// game data or the touch settings are missing. A hole in the catalogue keeps its place in the map list as a map
    /// no mode may play, so every map keeps the index rooms name it by.
    /// </summary>
    public static void InstallRuntimeData(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        using var scope = engine.Enter();
        var config = engine.Resources.Load<MainMenuConfiguration>(MainMenuConfiguration.ResourceName);
        if (config?.maps is not { } catalogue)
            return;
        var data = engine.Resources.Load<vx_GameData>(vx_GameData.ResourceName);
        if (data is null)
            return;

        var copy = data.CreateRuntimeCopy();
        copy.coreSettings.OnDisconnectScene = MainMenuScene;
        copy.coreSettings.MainMenuScene = MainMenuScene;
        copy.coreSettings.lobbyJoinMethod = vx_GameCoreSettings.LobbyJoinMethod.DirectToMap;
        copy.coreSettings.DetectAFK = true;
        copy.AllScenes = catalogue.Maps.Select(MapInfoOf).ToList();
        copy.UIScene = new VEKTSceneAsset { Name = config.gameUiScene, Path = InterfacePathPrefix + config.gameUiScene };
        copy.ResetInstance();
        vx_GameData.m_instance = copy;
        vx_GameData.FirstAppLoad = true;
        vx_VEKT.IsMultiplayerScene = false;

        var touch = engine.Resources.Load<vx_MobileControlSettings>(vx_MobileControlSettings.ResourceName);
        if (touch is null)
            return;
        var touchCopy = touch.Clone();
        touchCopy.autoAimWhenFire = false;
        touchCopy.autoAimForSniper = false;
        vx_MobileControlSettings.Instance = touchCopy;
    }

    /// <summary>The framework's entry for a catalogue map: the modes it lacks are the ones it may not play.</summary>
    public static MapInfo MapInfoOf(MapData? map)
    {
        if (map is null)
            return new MapInfo { NoAllowedGameModes = [.. Enum.GetValues<GameMode>()] };
        var info = new MapInfo
        {
            ShowName = map.displayName,
            RealSceneName = map.sceneName,
            Path = ScenePathPrefix + map.sceneName,
            Preview = map.mapId,
        };
        if (!map.supportedModes.HasFlag(MapGameModes.TDM))
            info.NoAllowedGameModes.Add(GameMode.TDM);
        if (!map.supportedModes.HasFlag(MapGameModes.FFA))
            info.NoAllowedGameModes.Add(GameMode.FFA);
        if (!map.supportedModes.HasFlag(MapGameModes.CTF))
            info.NoAllowedGameModes.Add(GameMode.CTF);
        return info;
    }
}
