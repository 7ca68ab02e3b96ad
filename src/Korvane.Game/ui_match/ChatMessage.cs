using Korvane.Relay;
using Korvane.Relay.Values;

namespace Korvane.GameUI;

/// <summary>
/// The chat line of event 105: keys "sender" (the sending player), "target" (all 0, team 1) and "chat" (the text).
/// Sent reliably, to the whole room or, for a team line, to the sender's team as the server knows it. On receipt the
/// sender is the one the server stamped: a payload naming another player is refused.
/// </summary>
public readonly record struct ChatMessage(RelayPlayer Sender, vx_RoomChat.MessageTarget Target, string Text)
{
    public const string SenderKey = "sender";
    public const string TargetKey = "target";
    public const string ChatKey = "chat";

    /// <summary>Longest text in UTF-16 code units, on sending and on receipt.</summary>
    public const int MaxLength = 160;

    public static PropertyTable Write(RelayPlayer sender, vx_RoomChat.MessageTarget target, string text) => new()
    {
        [SenderKey] = sender,
        [TargetKey] = (int)target,
        [ChatKey] = text,
    };

    /// <summary>Raises the line: team lines go to the sender's team only. False outside a room.</summary>
    public static bool Send(vx_RelayNetwork network, RelayPlayer sender, vx_RoomChat.MessageTarget target, string text)
    {
        ArgumentNullException.ThrowIfNull(network);
        PropertyTable data = Write(sender, target, text);
        return target == vx_RoomChat.MessageTarget.Team
            ? network.SendDataToTeam(PropertiesKeys.ChatEvent, data)
            : network.SendDataOverNetwork(PropertiesKeys.ChatEvent, data);
    }

    /// <summary>
    /// The line of a received event, cut to <see cref="MaxLength"/>; false when the sender is not a player of the room,
    /// the payload names a sender other than the stamped one, the text is not a string or the target is missing or
    /// unknown. A refused line is logged with who sent it.
    /// </summary>
    public static bool TryRead(PropertyTable data, RelayEvent e, out ChatMessage message)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(e);
        message = default;
        if (e.Sender is not { } sender)
            return Refuse(e, "its sender is not in the room");
        if (!data.TryGetValue(SenderKey, out object? named) || named is not IRelayPlayerRef { } player || player.ActorNumber != e.SenderActorNumber)
            return Refuse(e, "it names another sender than the one who sent it");
        if (!data.TryGetValue(ChatKey, out object? chat) || chat is not string text)
            return Refuse(e, "its text is not a string");
        if (!data.TryGetValue(TargetKey, out object? target) || !TryTarget(target, out vx_RoomChat.MessageTarget to))
            return Refuse(e, "its target is missing or unknown");
        message = new ChatMessage(sender, to, Cut(text));
        return true;
    }

    /// <summary>The first <see cref="MaxLength"/> code units of the text.</summary>
    public static string Cut(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Length > MaxLength ? text[..MaxLength] : text;
    }

    /// <summary>The text with every listed word starred when the core settings ask for it.</summary>
    public static string Filtered(string text)
    {
        if (vx_GameData.CoreSettings.filterProfanityWords && vx_StringUtility.ContainsProfanity(text, out string filtered, false))
            return filtered;
        return text;
    }

    private static bool TryTarget(object? value, out vx_RoomChat.MessageTarget target)
    {
        int? n = value switch
        {
            vx_RoomChat.MessageTarget t => (int)t,
            int i => i,
            byte b => b,
            _ => null,
        };
        target = (vx_RoomChat.MessageTarget)(n ?? -1);
        return n is 0 or 1;
    }

    private static bool Refuse(RelayEvent e, string why)
    {
        Korvane.Platform.Log.Warning($"A chat line from actor {e.SenderActorNumber} was refused: {why}.");
        return false;
    }
}
