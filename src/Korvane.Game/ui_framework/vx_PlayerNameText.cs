using Korvane.Platform.UI;
using Korvane.Relay;

/// <summary>The local player's name, with the role the game gave him when <see cref="includeRoles"/>, when enabled
/// and whenever the name changes. The name is shown as written.</summary>
public class vx_PlayerNameText : vx_Behaviour
{
    public bool includeRoles = true;
    public Text? text;

    private Action? _onName;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        text ??= GetComponent<Text>();
        _onName ??= Refresh;
        vx_EventHandler.Lobby.onPlayerNameChanged += _onName;
        Refresh();
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.Lobby.onPlayerNameChanged -= _onName;
        base.OnDisabled();
    }

    public void Refresh()
    {
        if (text == null)
            return;
        RelayPlayer? player = vx_RelayNetwork.LocalPlayer;
        text.Value = player is null ? RichText.Escape(vx_RelayNetwork.NickName)
            : includeRoles ? PlayerRoles.NameWithRole(player) : RichText.Escape(player.NickName);
    }
}
