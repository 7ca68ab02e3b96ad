using Korvane.Characters;
using Korvane.Relay;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>Every calling card a player can show, in display order, with the fall-back of every lookup and the
/// template a card is drawn with.</summary>
public sealed class CardCatalog
{
    public CardDefinition[] cards = [];
    public CardDefinition? defaultCard;
    public bool randomBotCards = true;

    /// <summary>The name of the registered template drawn into a slot; it carries a <see cref="CardVisual"/>.</summary>
    public string? visualPrefab;

    /// <summary>The card of that id; with an empty id and a legacy number of 0 or more the first card carrying that
    /// number; else the default. A non-empty id that matches nothing gives the default.</summary>
    public CardDefinition? Resolve(string? id, int legacy)
    {
        if (!string.IsNullOrEmpty(id))
            return First(id);
        if (legacy < 0)
            return defaultCard;
        foreach (CardDefinition? card in cards)
        {
            if (card is not null && card.vektId == legacy)
                return card;
        }
        return defaultCard;
    }

    /// <summary>The account's stored card while it is unlocked at the account's level; the default otherwise, so a
    /// card that was taken back is neither published nor shown.</summary>
    public CardDefinition? Local(PlayerAccountData? account)
    {
        if (account is null)
            return defaultCard;
        CardDefinition? card = Resolve(account.CardId, -1);
        return card is not null && card.IsUnlocked(account.Progression?.Level ?? 1) ? card : defaultCard;
    }

    /// <summary>The card another client published: "kv.cardId" when it is text, "kv.card" when it is a 32-bit
    /// integer (−1 otherwise); the default without a player.</summary>
    public CardDefinition? Player(RelayPlayer? player)
    {
        if (player is null)
            return defaultCard;
        PlayerCosmetics.Read(player, RelayRoomContract.CardIdKey, RelayRoomContract.CardKey, out string? id, out int legacy);
        return Resolve(id, legacy);
    }

    /// <summary>The card the bot identity gives that name (its emblem id); the default when there is no such card.</summary>
    public CardDefinition? Bot(string? name) => First(BotProfiles.Resolve(name).emblemId);

    private CardDefinition? First(string? id)
    {
        foreach (CardDefinition? card in cards)
        {
            if (card is not null && string.Equals(card.id, id, StringComparison.Ordinal))
                return card;
        }
        return defaultCard;
    }
}
