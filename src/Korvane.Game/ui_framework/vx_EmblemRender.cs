/*
 * Applies one emblem's data to whichever UI parts are assigned. Enabling with the local option on
 * fetches the equipped emblem and passes it to Render, the same path other callers use. Render
 * records the emblem, tints the shared layers, then chooses between animator and still picture.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>Draws an emblem: background, outline and vignette in the emblem's colours, and either its animation or
/// its picture scaled by its size. With <see cref="AutoFetchLocal"/> it shows the equipped emblem when enabled.</summary>
public class vx_EmblemRender : vx_EmblemRenderBase
{
    public bool AutoFetchLocal;
    public Image? backgroundImg;
    public RawImage? avatarImg;
    public Image? outlineImg;
    public RawImage? vignetteImg;
    public vx_SpriteAnimator? spriteAnimator;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (AutoFetchLocal)
            FetchLocal();
    }

    public void FetchLocal() => Render(vx_EmblemsDataBase.GetUserEmblem());

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public override void Render(EmblemData? emblem)
    {
        // A null emblem leaves both the previous drawing and Avatar as they were.
        if (emblem is null)
            return;
        Avatar = emblem;
        if (backgroundImg is not null)
            backgroundImg.Color = emblem.BackgroundColor with { A = Math.Max(emblem.BackgroundColor.A, 0.01f) };
        CosmeticDrawing.Tint(outlineImg, emblem.OutlineColor);
        CosmeticDrawing.Tint(vignetteImg, emblem.VignetteColor);
        var scale = new Vector3(emblem.Size, emblem.Size, 1f);
        // An emblem marked animated but without frames, or drawn where no animator is assigned,
        // falls through to its still picture.
        if (emblem.IsAnimated && spriteAnimator is not null && emblem.HasFrames())
        {
            avatarImg?.SceneObject.SetActive(false);
            spriteAnimator.Transform.LocalScale = scale;
            CosmeticDrawing.Animate(spriteAnimator, emblem);
        }
        else if (avatarImg is not null)
        {
            // The animator may still be showing from an earlier emblem, so it is hidden before the
            // picture returns.
            spriteAnimator?.SceneObject.SetActive(false);
            avatarImg.SceneObject.SetActive(true);
            avatarImg.Texture = emblem.Emblem;
            avatarImg.Transform.LocalScale = scale;
        }
    }
}
