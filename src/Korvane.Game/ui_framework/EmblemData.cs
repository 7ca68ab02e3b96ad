using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>A square badge of the framework's emblem list: its picture or frames and the colours it is drawn in.</summary>
public class EmblemData : CosmeticItem
{
    public string name = string.Empty;
    public Texture2D? Emblem;
    public Color BackgroundColor = new(0f, 0f, 0f, 1f);
    public Color VignetteColor = new(0.5f, 0.5f, 0.5f, 0.4f);
    public float Size = 1f;

    public EmblemData() => OutlineColor = new Color(1f, 1f, 1f, 0.25f);

    public override Texture2D? Picture => Emblem;

    public override int GetID() => vx_EmblemsDataBase.GetEmblemID(this);

    public override bool IsEquipped() => GetID() == vx_EmblemsDataBase.GetUserEmblem()?.GetID();

    public Sprite? GetEmblemAsSprite() => WholeSprite();

    /// <summary>Frame <paramref name="i"/> when it is one of the frames; none otherwise.</summary>
    public Sprite? GetFrame(int i) => Frames is not null && i >= 0 && i < Frames.Length ? Frames[i] : null;
}
