using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

public class VEKTGameItem
{
    public string Name = string.Empty;

    /// <summary>Name of the item's icon picture.</summary>
    public string Icon = string.Empty;

    /// <summary>A picture given at run time (<see cref="SetIcon"/>); shown instead of <see cref="Icon"/>.</summary>
    public Sprite? IconSprite;

    public VEKTItemUnlockability Unlockability = new();
    public int ItemID;

    public VEKTItemType GetItemType() => Unlockability.ItemType;

    /// <summary>The item's picture becomes the whole texture, with its pivot at the lower left corner.</summary>
    public void SetIcon(Texture texture) =>
        IconSprite = new Sprite(texture, new Rect(0f, 0f, texture.Width, texture.Height), pivot: Vector2.Zero);
}
