using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>
/// The lobby's region choice: the game data's regions by name, the stored preferred one (else the one connected to)
/// chosen, and a change asked about before the lobby moves there. Hidden when the game data names fewer than two
/// regions.
/// </summary>
public class vx_ServerRegionDropdown : Component
{
    public Dropdown? dropdown;

    private int _shown = -1;

    private static RelayRegion[] Regions => vx_GameData.Instance?.relayRegions ?? [];

    protected override void OnStarted()
    {
        if (dropdown == null)
            return;
        RelayRegion[] regions = Regions;
        SceneObject.SetActive(regions.Length > 1);
        dropdown.ClearOptions();
        dropdown.AddOptions(regions.Select(r => r.Name.ToUpperInvariant()));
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
        _shown = Math.Max(0, index);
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
        vx_Lobby.Instance?.ConnectToServerRegion(index, false);
    }
}
