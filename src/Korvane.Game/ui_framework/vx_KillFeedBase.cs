using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The kill feed of the in-match interface: senders hand it kills, texts and team highlights, which travel to every
/// client as one event; the network facade hands it every such event received. It also keeps the custom weapon icons
/// that kill lines of special weapons name.
/// </summary>
public abstract partial class vx_KillFeedBase : vx_Behaviour
{
    private readonly List<CustomIcons> _customIcons = new();
    private bool _localJoinPosted;

    /// <summary>The scene's kill feed, found on first use; none when the scene has none.</summary>
    public static vx_KillFeedBase? Instance => SceneInstance<vx_KillFeedBase>.Get();

    /// <summary>Sends a kill line to every client; the entry's data must hold "gunid" (int) and "headshot" (bool).</summary>
    public abstract void SendKillMessageEvent(FeedData feedData);

    /// <summary>Adds a text line to the feed, on every client unless <paramref name="localOnly"/>.</summary>
    public abstract void SendMessageEvent(string message, bool localOnly);

    /// <summary>Posts "NAME Joined in the match" for the local player to every client, once for this feed however
    /// many steps of entering and joining tell it; nothing while the local name is still empty.</summary>
    public void SendLocalJoinMessage()
    {
        string nick = vx_RelayNetwork.NickName;
        if (_localJoinPosted || string.IsNullOrWhiteSpace(nick))
            return;
        _localJoinPosted = true;
        SendMessageEvent(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}", nick, vx_GameTexts.JoinedInMatch), false);
    }

    /// <summary>Adds a line on every client whose first part takes the team's colour.</summary>
    public abstract void SendTeamHighlightMessage(string teamHighlightMessage, string normalMessage, Team playerTeam);

    /// <summary>Shows the line that a received kill-feed payload describes; <paramref name="received"/> carries the
    /// sender the server stamped, by which the feed tells whether that sender may post the line. The names in the
    /// payload are peer text: they go into the line's markup through <see cref="RichText.Escape"/>.</summary>
    public abstract void OnMessageReceive(PropertyTable data, RelayEvent received);

    /// <summary>The index of the icon registered under the name; a new entry when there is none (an existing
    /// entry keeps its picture).</summary>
    public int AddCustomIcon(string keyName, Sprite? icon)
    {
        int index = GetCustomIconIndex(keyName);
        if (index >= 0)
            return index;
        _customIcons.Add(new CustomIcons(keyName, icon));
        return _customIcons.Count - 1;
    }

    /// <summary>The index of the first icon with the name, −1 when none.</summary>
    public int GetCustomIconIndex(string keyName) => _customIcons.FindIndex(i => i.Name == keyName);

    /// <summary>The icon at the index; none outside the list.</summary>
    public CustomIcons? GetCustomIconByIndex(int index) =>
        index >= 0 && index < _customIcons.Count ? _customIcons[index] : null;

    /// <summary>The picture registered under the name; none, with a warning, when no icon has that name.</summary>
    public Sprite? GetCustomIcon(string keyName)
    {
        int index = GetCustomIconIndex(keyName);
        if (index >= 0)
            return _customIcons[index].Icon;
        Log.Warning("Custom icon " + keyName + " has not been register in the custom icons list");
        return null;
    }
}
