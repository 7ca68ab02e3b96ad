using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>
/// Every avatar a player can show, in display order, with the fall-back of every lookup and what every portrait
/// shares (vignette, border, the portrait template). Lookups never answer none while the catalogue has a default.
/// </summary>
public sealed class AvatarCatalog
{
    public AvatarDefinition[] avatars = [];
    public AvatarDefinition? defaultAvatar;
    public bool randomBotAvatars = true;
    public Texture2D? vignetteTexture;
    public Platform.UI.Sprite? borderSprite;
    public Platform.UI.Sprite? lockSprite;

    /// <summary>The name of the registered template drawn into a slot; it carries an <see cref="AvatarPortrait"/>.</summary>
    public string? portraitPrefab;

    /// <summary>The avatar of that id; with an empty id the first whose legacy number is <paramref name="legacy"/>;
    /// else the default. A non-empty id that matches nothing does not fall back to the number: an avatar missing
    /// from this build shows as the default, not as whatever now carries the old number.</summary>
    public AvatarDefinition? Resolve(string? id, int legacy)
    {
        if (!string.IsNullOrEmpty(id))
        {
            foreach (AvatarDefinition? avatar in avatars)
            {
                if (avatar is not null && string.Equals(avatar.id, id, StringComparison.Ordinal))
                    return avatar;
            }
            return defaultAvatar;
        }
        foreach (AvatarDefinition? avatar in avatars)
        {
            if (avatar is not null && avatar.vektId == legacy)
                return avatar;
        }
        return defaultAvatar;
    }

    /// <summary>The account's stored avatar, without an unlock test: what the player chose stays theirs.</summary>
    public AvatarDefinition? Local(PlayerAccountData? account) =>
        account is null ? defaultAvatar : Resolve(account.AvatarId, account.Avatar);

    /// <summary>The avatar another client published: "kv.avatarId" when it is text, "kv.avatar" when it is a 32-bit
    /// integer (−1 otherwise); the default without a player.</summary>
    public AvatarDefinition? Player(RelayPlayer? player)
    {
        if (player is null)
            return defaultAvatar;
        PlayerCosmetics.Read(player, RelayRoomContract.AvatarIdKey, RelayRoomContract.AvatarKey, out string? id, out int legacy);
        return Resolve(id, legacy);
    }

    /// <summary>The avatar the bot identity gives that name; the default when the catalogue has no such id.</summary>
    public AvatarDefinition? Bot(string? name) => First(BotProfiles.Resolve(name).avatarId);

    private AvatarDefinition? First(string? id)
    {
        foreach (AvatarDefinition? avatar in avatars)
        {
            if (avatar is not null && string.Equals(avatar.id, id, StringComparison.Ordinal))
                return avatar;
        }
        return defaultAvatar;
    }
}
