using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// One avatar a player can show: its stable text id and the legacy emblem number under which the framework's
/// purchase records know it, its artwork (a picture or animation frames) and how its portrait is coloured.
/// </summary>
public sealed class AvatarDefinition
{
    public string id = string.Empty;
    public string displayName = string.Empty;
    public int vektId;
    public Texture2D? image;
    public Sprite? previewSprite;

    /// <summary>The portrait's background; its alpha is how far the portrait's own grey blends toward it.</summary>
    public Color background = new(0f, 0f, 0f, 1f);

    /// <summary>The border's colour; alpha 0 hides the border.</summary>
    public Color outline = new(1f, 1f, 1f, 0.25f);

    /// <summary>The vignette's colour; alpha 0 hides the vignette.</summary>
    public Color vignette = new(0.5f, 0.5f, 0.5f, 0.4f);

    public float size = 1f;
    public bool animated;
    public Sprite[]? frames;
    public float framesPerSecond = 30f;
    public float loopDelay;
    public bool loop = true;
    public VEKTItemUnlockability unlock = new() { ItemType = VEKTItemType.Emblem };

    private Sprite? _imageSprite;

    /// <summary>The first frame of an animated avatar, else the ready-made preview, else the whole picture (made
    /// once, pivot at the centre); none without any of them.</summary>
    public Sprite? Sprite
    {
        get
        {
            if (animated && frames is { Length: > 0 } && frames[0] is { } first)
                return first;
            if (previewSprite is not null)
                return previewSprite;
            if (image is null)
                return null;
            return _imageSprite ??= new Sprite(image, new Rect(0f, 0f, image.Width, image.Height), pivot: new Vector2(0.5f, 0.5f))
            {
                Name = id,
            };
        }
    }

    /// <summary>Free avatars are unlocked; level avatars once <paramref name="playerLevel"/> reaches their level;
    /// hidden and VIP avatars never are; purchasable ones once the framework database reports the emblem numbered
    /// <see cref="vektId"/> as purchased.</summary>
    public bool IsUnlocked(int playerLevel) =>
        CosmeticUnlock.IsUnlocked(unlock, playerLevel, () => vx_VEKTDatabase.User.IsItemPurchased((int)VEKTItemType.Emblem, vektId));

    /// <summary>Hidden avatars are never listed; VIP avatars only once unlocked, which they never are.</summary>
    public bool IsVisible => CosmeticUnlock.IsVisible(unlock);
}
