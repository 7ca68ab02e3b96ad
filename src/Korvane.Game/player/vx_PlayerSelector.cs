using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

/// <summary>
/// The operator selector, through which every local spawn passes, and its in-match selection screen. Chosen in the
/// lobby, the team's stored operator spawns at once; chosen in the match, the screen opens at the first spawn and
/// after a team change, and the player spawns once a card has flown to the centre. Without operators in the settings
/// asset the match manager spawns the game data's template of the team.
/// </summary>
public partial class vx_PlayerSelector : vx_Behaviour
{
    private sealed class Statics
    {
        public Action<vx_PlayerSelectorInfo>? EquippedPlayerSelected;
        public Action<vx_PlayerSelectorInfo, Team>? PlayerListedInTeam;
    }

    private static readonly EngineLocal<Statics> Events = new(() => new Statics());

    /// <summary>The screen.</summary>
    public SceneObject? ContentUI;

    /// <summary>The hidden card every card on the screen is copied from.</summary>
    public vx_PlayerSelectorUI? PlayerOptionUI;
    public RectTransform? ListPanel;

    /// <summary>Where a chosen card flies to.</summary>
    public RectTransform? CenterReference;
    public Team SelectTeam;
    public vx_PlayerSelectorInfo? Info;
    public bool isSelected;
    public List<vx_PlayerSelectorUI> cacheList = new();

    private bool _listening;

    /// <summary>Set by a team change, so the next spawn opens the screen again.</summary>
    public bool IsChangeOfTeam { get; set; }

    /// <summary>Raised when the lobby marks an operator as the one its team plays.</summary>
    public static Action<vx_PlayerSelectorInfo>? onEquippedPlayerSelected
    {
        get => Events.Value.EquippedPlayerSelected;
        set => Events.Value.EquippedPlayerSelected = value;
    }

    /// <summary>Raised when the lobby shows a team's operator.</summary>
    public static Action<vx_PlayerSelectorInfo, Team>? onPlayerListedInTeam
    {
        get => Events.Value.PlayerListedInTeam;
        set => Events.Value.PlayerListedInTeam = value;
    }

    /// <summary>Whether operators are picked on a screen inside the match.</summary>
    public static bool InMatch => vx_PlayerSelectorData.Instance is { PlayerSelectorMode: vx_PlayerSelectorData.PSType.InMatch };

    /// <summary>The scene's selection screen; in a match that picks operators in the match and has none, one is built
    /// from the settings asset.</summary>
    public static vx_PlayerSelector? Instance
    {
        get
        {
            if (SceneInstance<vx_PlayerSelector>.Get(includeInactive: true) is { } found)
                return found;
            if (vx_GameManager.Instance is null || !InMatch)
                return null;
            return vx_PlayerSelectorData.Instance?.InitInMatchUI();
        }
    }

    /// <summary>
    /// Spawns the local player for the team; false when no body was made (the in-match screen is open, or the spawn
    /// failed). Without operators the match manager spawns the game data's template.
    /// </summary>
    public static bool SpawnPlayerModel(Team team)
    {
        if (vx_PlayerSelectorData.Instance is not { AllPlayers.Count: > 0 } data)
            return vx_GameManager.Instance is { } manager && manager.SpawnPlayerModel(team);
        if (data.PlayerSelectorMode == vx_PlayerSelectorData.PSType.InLobby)
            return SpawnSelectedPlayer(data.GetSelectedPlayerFromTeam(team), team);
        if (Instance is not { } screen)
        {
            Log.Warning("Player Selector is enabled but is not integrated in this map.");
            return false;
        }
        return screen.TrySpawnSelectedPlayer(team);
    }

    /// <summary>Forgets the operator chosen on the screen.</summary>
    public static void ResetSelectedPlayer()
    {
        if (SceneInstance<vx_PlayerSelector>.Get(includeInactive: true) is not { } screen)
            return;
        screen.isSelected = false;
        screen.Info = null;
    }

    /// <summary>
    /// Spawns <paramref name="info"/>'s template for the team at a spawn point of it, after "Filter_PlayerPrefabToInstance"
    /// had its say on [template, team, skin]. Offline without operators for offline play, the match manager's own
    /// spawn does it.
    /// </summary>
    public static bool SpawnSelectedPlayer(vx_PlayerSelectorInfo? info, Team team)
    {
        if (vx_GameManager.Instance is not { } manager)
            return false;
        if (info == null || vx_RelayNetwork.OfflineMode && vx_PlayerSelectorData.Instance is { useInOfflineMode: false })
            return manager.SpawnPlayerModel(team);
        Vector3 position = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        vx_SpawnPointManagerBase.Instance?.GetPlayerSpawnPosition(team, out position, out rotation);
        string template = info.Prefab;
        int skin = info.SkinID;
        if (vx_Hook.ApplyFilters(vx_Hook.Filter_PlayerPrefabToInstance, (object?)new object?[] { template, team, skin }) is object?[] chosen)
        {
            if (chosen.Length > 0 && chosen[0] is string replaced)
                template = replaced;
            if (chosen.Length > 2 && chosen[2] is int replacedSkin)
                skin = replacedSkin;
        }
        if (!manager.InstancePlayer(template, position, rotation, team, skin))
            return false;
        vx_GameManager.OnPostSpawn(false);
        return true;
    }

    /// <summary>Spawns the operator already chosen (unless the team changed since), else opens the screen and
    /// answers false.</summary>
    public bool TrySpawnSelectedPlayer(Team team)
    {
        if (vx_PlayerSelectorData.Instance is { PlayerSelectorMode: vx_PlayerSelectorData.PSType.InLobby } data)
            return SpawnSelectedPlayer(data.GetSelectedPlayerFromTeam(team), team);
        if (isSelected && !IsChangeOfTeam)
        {
            ContentUI?.SetActive(false);
            return SpawnSelectedPlayer(Info, SelectTeam);
        }
        OpenSelection(team);
        return false;
    }

    /// <summary>Fills the screen with a card per operator the team may play (hidden ones left out) and shows it.</summary>
    public void OpenSelection(Team team)
    {
        SelectTeam = team;
        SetLayout(true);
        ClearCards();
        if (vx_PlayerSelectorData.Instance is { } data && PlayerOptionUI != null && ListPanel != null)
        {
            int count = team switch
            {
                Team.Team1 => data.Team1Players.Count,
                Team.Team2 => data.Team2Players.Count,
                _ => data.FFAPlayers.Count,
            };
            for (int i = 0; i < count; i++)
            {
                if (data.GetPlayer(team, i) is not { } info || info.Unlockability.UnlockMethod == UnlockabilityMethod.Hidden)
                    continue;
                SceneObject copy = SceneObject.Instantiate(PlayerOptionUI.SceneObject, ListPanel.Transform);
                copy.SetActive(true);
                var card = copy.GetComponent<vx_PlayerSelectorUI>()!;
                card.Set(info, this);
                cacheList.Add(card);
            }
        }
        IsChangeOfTeam = false;
        ContentUI?.SetActive(true);
        vx_UtilityHelper.LockCursor(false);
        vx_GamePadPointer.SetActivePointer(true);
    }

    /// <summary>The chosen card's flight ended: the screen closes and the player spawns as that operator.</summary>
    public void SelectPlayer(vx_PlayerSelectorInfo info)
    {
        Info = info;
        ContentUI?.SetActive(false);
        SpawnSelectedPlayer(info, SelectTeam);
        isSelected = true;
        vx_GameManager.IsLocalPlaying = true;
    }

    /// <summary>A card was chosen: the others go and the list stops arranging, so the card can fly freely.</summary>
    public void OnCardChosen(vx_PlayerSelectorUI chosen)
    {
        SetLayout(false);
        for (int i = cacheList.Count - 1; i >= 0; i--)
        {
            if (cacheList[i] == chosen)
                continue;
            if (cacheList[i].IsAlive())
                Destroy(cacheList[i].SceneObject);
            cacheList.RemoveAt(i);
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        ContentUI?.SetActive(false);
        PlayerOptionUI?.SceneObject.SetActive(false);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_listening)
            return;
        _listening = true;
        vx_EventHandler.Player.onLocalChangeTeam += OnLocalChangeTeam;
        vx_EventHandler.Match.onMenuActive += OnMenuActive;
    }

    protected override void OnDisabled()
    {
        if (_listening)
        {
            _listening = false;
            vx_EventHandler.Player.onLocalChangeTeam -= OnLocalChangeTeam;
            vx_EventHandler.Match.onMenuActive -= OnMenuActive;
        }
        base.OnDisabled();
    }

    private void OnLocalChangeTeam(Team team) => IsChangeOfTeam = true;

    private void OnMenuActive(bool open)
    {
        if (!open)
            IsChangeOfTeam = false;
    }

    private void ClearCards()
    {
        foreach (vx_PlayerSelectorUI card in cacheList)
        {
            if (card.IsAlive())
                Destroy(card.SceneObject);
        }
        cacheList.Clear();
    }

    private void SetLayout(bool on)
    {
        if (ListPanel == null)
            return;
        if (ListPanel.GetComponent<HorizontalLayoutGroup>() is { } layout)
            layout.Enabled = on;
        if (ListPanel.GetComponent<ContentSizeFitter>() is { } fitter)
            fitter.Enabled = on;
    }
}
