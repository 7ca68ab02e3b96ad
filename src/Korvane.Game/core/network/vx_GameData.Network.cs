using Korvane.Platform;

public partial class vx_GameData
{
    /// <summary>Takes the facade of the loaded scenes, or creates its persistent object (and, when the core settings
    /// ask for it, the network statistics overlay from its template). A failure is logged and start-up goes on.</summary>
    static partial void EnsureNetworkFacade()
    {
        try
        {
            vx_RelayNetwork? facade = EngineObject.FindFirst<vx_RelayNetwork>(includeInactive: true);
            if (facade == null)
            {
                facade = new SceneObject("RelayGame").AddComponent<vx_RelayNetwork>();
                CreateNetworkStatsOverlay();
            }
            RelayGameInstance = facade;
        }
        catch (Exception e)
        {
            Log.Warning("The network facade could not be created: " + e.Message);
        }
    }

    private static void CreateNetworkStatsOverlay()
    {
        vx_GameData? data = State.Value.m_instance ?? Instance;
        if (data is not { coreSettings.ShowNetworkStats: true } || data.networkStatsPrefab.Length == 0)
            return;
        TemplateRegistry templates = Engine.Current.Templates;
        if (!templates.Has(data.networkStatsPrefab) || SceneObject.Find(data.networkStatsPrefab + "(Clone)") != null)
            return;
        EngineObject.KeepAcrossLoads(templates.Instantiate(data.networkStatsPrefab));
    }
}
