/*
 * Passes the user's card to Render, on enabling or through FetchLocal, which tints the outline and
 * then shows either the animator or the still image, hiding the other where both are set.
 */
using Korvane.Platform.UI;

/// <summary>Draws a calling card: its outline, its animation or picture, and its name. With
/// <see cref="AutoFetchLocal"/> it shows the equipped card when enabled.</summary>
public class vx_CallingCardRender : vx_CallingCardRenderBase
{
    public bool AutoFetchLocal;
    public RawImage? cardImg;
    public Image? outlineImg;
    public vx_SpriteAnimator? spriteAnimator;
    public Text? nameText;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (AutoFetchLocal)
            FetchLocal();
    }

    public void FetchLocal() => Render(vx_EmblemsDataBase.GetUserCallingCard());

    public override void Render(CallingCardData? card)
    {
        // A null card changes nothing, so the previous drawing and CallingCard stay.
        if (card is null)
            return;
        CallingCard = card;
        CosmeticDrawing.Tint(outlineImg, card.OutlineColor);
        // An animated card needs both an animator and frames; lacking either, it falls back to its
        // still picture.
        if (card.IsAnimated && spriteAnimator is not null && card.HasFrames())
        {
            cardImg?.SceneObject.SetActive(false);
            CosmeticDrawing.Animate(spriteAnimator, card);
        }
        else if (cardImg is not null)
        {
            spriteAnimator?.SceneObject.SetActive(false);
            cardImg.SceneObject.SetActive(true);
            cardImg.Texture = card.Card;
        }
        if (nameText is not null)
            nameText.Value = card.Name;
    }
}
