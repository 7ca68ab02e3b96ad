using System.Globalization;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;
using VEKT.Internal.Structures;

/// <summary>
/// The framework's kill feed: packs kills, texts and team highlights into the kill-feed event, raised to every client
/// of the room (the sender included), and turns each received event into a line for the kill-feed list. A received
/// table is read field by field by type, and a line is shown only when its stamped sender may post it: the master
/// client (which runs the bots and the match) posts any line; another player only lines about itself: a kill it made,
/// a highlight of its own name, or a text that starts with its name.
/// </summary>
public class vx_KillFeed : vx_KillFeedBase
{
    /// <summary>False when the room's mode hides kills; texts and team highlights are still sent.</summary>
    public bool showKillFeed = true;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!vx_RelayNetwork.InRoom)
            return;
        vx_UIReferences.SafeUIInvoke(SendLocalJoinMessage);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        vx_RelayCallbacks.PlayerLeftRoom += OnPlayerLeft;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        showKillFeed = vx_VEKT.RoomGameMode.CurrentGameModeData?.ShowKillFeed ?? true;
    }

    protected override void OnDisabled()
    {
        vx_RelayCallbacks.PlayerLeftRoom -= OnPlayerLeft;
        base.OnDisabled();
    }

    public override void SendKillMessageEvent(FeedData feedData)
    {
        if (!showKillFeed)
            return;
        Dictionary<string, object> data = feedData.Data
            ?? throw new ArgumentException("A kill line needs the \"gunid\" and \"headshot\" data.", nameof(feedData));
        vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent, KillFeedPayload.Kill(feedData.LeftText ?? string.Empty,
            feedData.RightText ?? string.Empty, (int)data[KillFeedPayload.GunId], feedData.Team, (bool)data[KillFeedPayload.HeadShot]));
    }

    public override void SendMessageEvent(string message, bool localOnly)
    {
        PropertyTable table = KillFeedPayload.Text(message);
        if (localOnly)
            Show(KillFeedPayload.Read(table, out _));
        else
            vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent, table);
    }

    public override void SendTeamHighlightMessage(string teamHighlightMessage, string normalMessage, Team playerTeam) =>
        vx_RelayNetwork.SendNetworkEvent(PropertiesKeys.KillFeedEvent,
            KillFeedPayload.TeamHighlight(teamHighlightMessage, normalMessage, playerTeam));

    public override void OnMessageReceive(PropertyTable data, RelayEvent received)
    {
        KillFeed? feed = KillFeedPayload.Read(data, out string problem);
        if (feed == null)
        {
            Log.Warning($"A kill-feed line from actor {received.SenderActorNumber} was dropped: {problem}.");
            return;
        }
        if (!MayPost(feed, received))
        {
            Log.Warning($"A kill-feed line from actor {received.SenderActorNumber}, who may not post it, was ignored.");
            return;
        }
        Show(feed);
    }

    /// <summary>Whether the stamped sender may post the line.</summary>
    public static bool MayPost(KillFeed feed, RelayEvent received)
    {
        if (MasterAuthority.IsMasterActor(received.SenderActorNumber))
            return true;
        RelayPlayer? sender = vx_RelayNetwork.CurrentRoom?.GetPlayer(received.SenderActorNumber);
        if (sender == null || sender.NickName.Length == 0)
            return false;
        string nick = sender.NickName;
        return feed.messageType switch
        {
            // The killer's client posts a kill; a victim's could otherwise name anyone as its killer.
            KillFeedMessageType.WeaponKillEvent => feed.Killer == nick,
            KillFeedMessageType.TeamHighlightMessage => feed.Killer == nick,
            _ => feed.Message == nick || feed.Message.StartsWith(nick + " ", StringComparison.Ordinal),
        };
    }

    private void OnPlayerLeft(RelayPlayer player) =>
        SendMessageEvent(string.Format(CultureInfo.InvariantCulture, "{0} {1}", player.NickName, vx_GameTexts.LeftOfMatch), true);

    private static void Show(KillFeed? feed)
    {
        if (feed == null)
            return;
        if (feed.messageType == KillFeedMessageType.WeaponKillEvent)
            feed.Message = WeaponName(feed.GunID);
        vx_KillFeedUIBase.Instance?.SetKillFeed(feed);
    }

    /// <summary>The weapon-table name for an id of 0 or more, else the name of the custom icon the id names.</summary>
    private static string WeaponName(int gunId)
    {
        if (gunId >= 0)
        {
            List<vx_GunInfo>? weapons = vx_GameData.Instance?.AllWeapons;
            return weapons != null && gunId < weapons.Count ? weapons[gunId].Name : string.Empty;
        }
        return Instance?.GetCustomIconByIndex(-(gunId + 1))?.Name ?? string.Empty;
    }
}
