using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>What the framework's emblems and calling cards share: their animation, their outline and how they are
/// unlocked. An item's id is its position in its list of the emblem database.</summary>
public abstract class CosmeticItem
{
    public bool IsAnimated;
    public Color OutlineColor = new(0f, 0f, 0f, 0f);
    public Sprite[]? Frames;
    public float FramesPerSecond = 30f;
    public bool Loop = true;
    public float LoopDelay;
    public VEKTItemUnlockability Unlockability = new();

    /// <summary>The position of this very item in its list; −1 when absent (or without a database).</summary>
    public abstract int GetID();

    /// <summary>Its id is the equipped item's id.</summary>
    public abstract bool IsEquipped();

    /// <summary>The item's picture; none without one.</summary>
    public abstract Texture2D? Picture { get; }

    /// <summary>Frames exist, at least one, and the first exists.</summary>
    public bool HasFrames() => Frames is { Length: > 0 } && Frames[0] is not null;

    /// <summary>Locked as the framework's unlock record answers for this item's id.</summary>
    public bool IsLocked => !Unlockability.IsUnlocked(GetID());

    private protected Sprite? cachedSprite;

    /// <summary>The whole picture as a sprite with its pivot at the lower-left corner, made once.</summary>
    private protected Sprite? WholeSprite() =>
        Picture is { } picture
            ? cachedSprite ??= new Sprite(picture, new Rect(0f, 0f, picture.Width, picture.Height), pivot: System.Numerics.Vector2.Zero)
            : null;
}
