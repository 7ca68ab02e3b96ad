using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>A player's row of the waiting room: name with role, team colour, master and ready markers, and the kick
/// button the master client sees for the others when the core settings allow kicking.</summary>
public class vx_WaitingPlayerUI : Component
{
    public Text? NameText;
    public Image? TeamColorImg;
    public SceneObject? ReadyUI;
    public SceneObject? KickButton;
    public SceneObject? MasterClientUI;
    public SceneObject? ThisPlayer;

    private RelayPlayer? _player;

    public RelayPlayer? GetPlayer() => _player;

    public void SetInfo(RelayPlayer player)
    {
        _player = player ?? throw new ArgumentNullException(nameof(player));
        if (NameText != null)
        {
            NameText.SupportRichText = false;
            NameText.Value = player.NickNameAndRole();
        }
        if (TeamColorImg != null)
            TeamColorImg.Color = player.GetPlayerTeam().GetTeamColor(1f);
        ThisPlayer?.SetActive(player.IsLocal);
        UpdateState();
    }

    public void UpdateState()
    {
        if (_player == null)
            return;
        MasterClientUI?.SetActive(_player.IsMasterClient);
        ReadyUI?.SetActive(vx_WaitingRoomBase.Instance?.IsPlayerReady(_player) ?? false);
        KickButton?.SetActive(vx_RelayNetwork.IsMasterClient && !_player.IsLocal && vx_GameData.CoreSettings.MasterCanKickPlayers);
    }

    /// <summary>The master client asks the service to close this player's connection.</summary>
    public void Kick()
    {
        if (_player != null && vx_RelayNetwork.IsMasterClient && !_player.IsLocal)
            Engine.GetSystem<RelayNetworkSystem>()?.Client.DisconnectPlayer(_player);
    }
}
