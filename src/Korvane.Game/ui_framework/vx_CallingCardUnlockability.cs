using Korvane.Platform.UI;

/// <summary>A cell of the calling-card grid, which also names its card.</summary>
public class vx_CallingCardUnlockability : CosmeticUnlockability
{
    public Text? nameText;

    public override void Setup(CosmeticItem value, CosmeticSelector selector)
    {
        base.Setup(value, selector);
        if (nameText is not null && value is CallingCardData card)
            nameText.Value = card.Name;
    }
}
