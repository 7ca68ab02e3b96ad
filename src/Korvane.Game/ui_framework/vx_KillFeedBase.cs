using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The abstract kill feed of the in-match interface; the network facade hands it every kill-feed event. The
/// interface layer adds the sending side and the concrete feed.
/// </summary>
public abstract partial class vx_KillFeedBase : vx_Behaviour
{
    /// <summary>The scene's kill feed, found on first use; none when the scene has none.</summary>
    public static vx_KillFeedBase? Instance => SceneInstance<vx_KillFeedBase>.Get();

    /// <summary>Shows the line that a received kill-feed payload describes; <paramref name="received"/> carries the
    /// sender the server stamped, by which a feed can tell who posted the line. The names in the payload are peer
    /// text: they go into the line's markup through <see cref="Korvane.Platform.UI.RichText.Escape"/>.</summary>
    public abstract void OnMessageReceive(PropertyTable data, RelayEvent received);

    /// <summary>Adds a text line to the feed, on every client unless <paramref name="localOnly"/>.</summary>
    public abstract void SendMessageEvent(string message, bool localOnly);

    /// <summary>Adds a line on every client whose first part takes the team's colour.</summary>
    public abstract void SendTeamHighlightMessage(string teamHighlightMessage, string normalMessage, Team playerTeam);
}
