using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>
/// The lobby's region choice: the game data's regions by name, the stored preferred one (else the one connected to)
/// chosen, and a change asked about before the lobby moves there. Only the regions the connection's settings reach are
/// offered, since choosing another would leave the player with no server; hidden with fewer than two.
/// </summary>
public class vx_ServerRegionDropdown : Component
{
    public Dropdown? dropdown;

    private int _shown = -1;

    /// <summary>The game data's indices of the regions offered, in the dropdown's order.</summary>
    private readonly List<int> _offered = [];

    private static RelayRegion[] Regions => vx_GameData.Instance?.relayRegions ?? [];

    protected override void OnStarted()
    {
        if (dropdown == null)
            return;
        RelayRegion[] regions = Regions;
        _offered.Clear();
        for (int i = 0; i < regions.Length; i++)
        {
            if (vx_Lobby.CanReach(regions[i].Identifier.ToString()))
                _offered.Add(i);
        }
        SceneObject.SetActive(_offered.Count > 1);
        dropdown.ClearOptions();
        dropdown.AddOptions(_offered.Select(i => regions[i].Name.ToUpperInvariant()));
        Preselect();
        dropdown.OnValueChanged.AddListener(Changed);
    }

    /// <summary>Shows the stored preferred region, else the region the connection is in.</summary>
    public void Preselect()
    {
        if (dropdown == null)
            return;
        int index = vx_RelayNetwork.GetPreferedRegion();
        if (index < 0)
        {
            string current = Engine.CurrentOrNull?.GetSystem<RelayNetworkSystem>()?.Client.CurrentRegion ?? string.Empty;
            index = Array.FindIndex(Regions, r => r.Identifier.ToString() == current);
        }
        _shown = Math.Max(0, _offered.IndexOf(index));
        dropdown.SetValueWithoutNotify(_shown);
    }

    private void Changed(int index)
    {
        if (index == _shown)
            return;
        if (vx_LobbyUI.Instance?.confirmationWindow == null)
        {
            Accept(index);
            return;
        }
        vx_LobbyUI.ShowConfirmationWindow(vx_GameTexts.ChangeRegionAsk, () => Accept(index), () => dropdown?.SetValueWithoutNotify(_shown));
    }

    private void Accept(int index)
    {
        _shown = index;
        vx_Lobby.Instance?.ConnectToServerRegion(_offered[index], false);
    }
}
