using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>A banner of the framework's calling-card list: its name and its picture or frames.</summary>
public class CallingCardData : CosmeticItem
{
    public string Name = string.Empty;
    public Texture2D? Card;

    public override Texture2D? Picture => Card;

    public override int GetID() => vx_EmblemsDataBase.GetCallingCardID(this);

    public override bool IsEquipped() => GetID() == vx_EmblemsDataBase.GetUserCallingCard()?.GetID();

    public Sprite? GetCardAsSprite() => WholeSprite();

    /// <summary>With frames, the frame at <paramref name="i"/> clamped into their range; none without frames.</summary>
    public Sprite? GetFrame(int i) => Frames is { Length: > 0 } ? Frames[Math.Clamp(i, 0, Frames.Length - 1)] : null;
}
