using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// One calling card a player can show: its stable text id, the legacy calling-card number (−1 for none) under which
/// the framework's purchase records know it, and its banner artwork (a picture or animation frames).
/// </summary>
public sealed class CardDefinition
{
    public string id = string.Empty;
    public string displayName = string.Empty;
    public int vektId = -1;
    public Texture2D? image;
    public bool animated;
    public Sprite[]? frames;
    public float framesPerSecond = 30f;
    public float loopDelay;
    public bool loop = true;

    /// <summary>The border's colour; alpha 0 hides the border.</summary>
    public Color outline = new(0f, 0f, 0f, 0f);

    public VEKTItemUnlockability unlock = new() { ItemType = VEKTItemType.CallingCard };

    /// <summary>Free cards are unlocked; level cards once <paramref name="playerLevel"/> reaches their level; hidden
    /// and VIP cards never are; purchasable ones once the framework database reports the calling card numbered
    /// <see cref="vektId"/> (0 or more) as purchased.</summary>
    public bool IsUnlocked(int playerLevel) => CosmeticUnlock.IsUnlocked(unlock, playerLevel,
        () => vektId >= 0 && vx_VEKTDatabase.User.IsItemPurchased((int)VEKTItemType.CallingCard, vektId));

    /// <summary>Hidden cards are never listed; VIP cards only once unlocked, which they never are.</summary>
    public bool IsVisible => CosmeticUnlock.IsVisible(unlock);
}
