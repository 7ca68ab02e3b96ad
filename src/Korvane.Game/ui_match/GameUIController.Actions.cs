using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;

namespace Korvane.GameUI;

/// <summary>What a player does to the match from its panels: the kick on another player's row, the suicide.</summary>
public partial class GameUIController
{
    public const string RowMenuName = "RowMenu";
    public const string RowMenu = "InteractiveCanvas/" + RowMenuName;
    public const string KickButton = RowMenu + "/KickButton";
    public const string SuicideButton = TeamsView + "/Footer/SuicideButton";

    /// <summary>The player the open row menu is about; none while it is closed.</summary>
    public RelayPlayer? RowMenuTarget { get; private set; }

    private void BindActions()
    {
        View.Click(KickButton, KickRowTarget);
        View.Click(SuicideButton, Suicide);
        if (Roster != null)
            Roster.RowClicked = OpenRowMenu;
    }

    /// <summary>Opens the row menu at the pointer for another player of the room; the local player's row, a bot's and a
    /// player who has left close it instead.</summary>
    public void OpenRowMenu(GameUIRoster.Row row)
    {
        ArgumentNullException.ThrowIfNull(row);
        RowMenuTarget = row.bot || row.local ? null : PlayerOfRow(row.id);
        if (RowMenuTarget == null)
        {
            CloseRowMenu();
            return;
        }
        if (View.TryFind(RowMenu, out Transform menu) && menu.SceneObject.GetComponent<RectTransform>() is { } rect && rect.Parent is { } parent)
        {
            Camera? camera = menu.SceneObject.GetComponentInParent<Canvas>()?.WorldCamera;
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, Input.MousePosition, camera, out Vector2 local))
                rect.AnchoredPosition = local - parent.Rect.Position;
            menu.SetAsLastSibling();
        }
        View.Visible(RowMenu, true);
    }

    public void CloseRowMenu()
    {
        RowMenuTarget = null;
        View.Visible(RowMenu, false);
    }

    /// <summary>The menu's kick: a master allowed to kicks at once, anyone else asks the room for a vote.</summary>
    public void KickRowTarget()
    {
        RelayPlayer? target = RowMenuTarget;
        CloseRowMenu();
        if (target != null && vx_RelayNetwork.InRoom && Array.Exists(vx_RelayNetwork.PlayerList, p => p.ActorNumber == target.ActorNumber))
            KickVotationWindow.AskToKick(target, null);
    }

    /// <summary>The pause panel's suicide, offered only while the room allows it and the local player plays.</summary>
    public static bool CanSuicide => vx_RoomSettings.Instance is not { canSuicide: false } && vx_GameManager.IsLocalPlaying;

    public void Suicide()
    {
        if (!CanSuicide)
            return;
        if (!vx_VEKT.LocalPlayer.Suicide(true))
            vx_EventHandler.DispatchGamePauseEvent(false);
        vx_UtilityHelper.LockCursor(true);
        vx_PauseMenuBase.ShowPauseMenu(false);
    }

    private void ShowSuicide() => View.Visible(SuicideButton, CanSuicide);

    private static RelayPlayer? PlayerOfRow(string id)
    {
        if (!id.StartsWith("p:", StringComparison.Ordinal)
            || !int.TryParse(id.AsSpan(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int actor))
            return null;
        return Array.Find(vx_RelayNetwork.PlayerList, p => p.ActorNumber == actor);
    }
}
