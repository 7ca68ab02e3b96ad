using Korvane.Characters;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.Content;

/// <summary>
/// Registers the framework's settings assets. Code gives each asset's defaults; the JSON file of the same name in
/// the content folder fills in this game's values.
/// </summary>
public static class FrameworkAssets
{
    public static void Register(ResourceStore resources)
    {
        resources.Register(vx_GameData.ResourceName, () => new vx_GameData());
        resources.Register(vx_GlobalReferences.ResourceName,
            () => new vx_GlobalReferences
            {
                databaseHandler = new vx_PlayerPrefsDatabase(),
                sceneLoader = new GameSceneLoader(),
                GenericWeaponAnimators = WeaponMotions.GenericControllers(),
            });
        resources.Register(BotAISettings.ResourceName, () => new BotAISettings());
        // The game's assistance acts on shots only: a view that follows enemies by itself between shots fights the
        // player's own aim.
        resources.Register(vx_AimAssistSettings.ResourceName, () => new vx_AimAssistSettings { activation = AssistActivation.OnFire });
        resources.Register(BotCatalog.ResourceName, () => new BotCatalog());
        resources.Register(CharacterGameplayData.ResourceName, GreyboxCharacterCatalogue.Data);
        resources.Register(vx_MiniMapData.ResourceName, () => new vx_MiniMapData());
        resources.Register(vx_PlayerSelectorData.ResourceName, Operators.Data);
        resources.Register(PlayerProgressionSettings.ResourceName, () => new PlayerProgressionSettings());
        resources.Register(MainMenuConfiguration.ResourceName, MainMenuConfiguration.Shipped);
        resources.Register(vx_EmblemsDataBase.ResourceName, CosmeticContent.EmblemsDataBase);
    }
}
