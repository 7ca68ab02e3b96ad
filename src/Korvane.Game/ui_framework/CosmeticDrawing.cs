using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>What the emblem and calling-card renderers share.</summary>
internal static class CosmeticDrawing
{
    /// <summary>Colours the graphic and shows it only when the colour is not fully clear.</summary>
    public static void Tint(Graphic? graphic, Color colour)
    {
        if (graphic is null)
            return;
        graphic.Color = colour;
        graphic.Enabled = colour.A > 0f;
    }

    /// <summary>Shows the animator's object and plays the item's frames from the first, at the item's timing.</summary>
    public static void Animate(vx_SpriteAnimator animator, CosmeticItem item)
    {
        animator.SceneObject.SetActive(true);
        animator.SetSpriteSequence(item.Frames, resetToFirst: true, keepPlaybackState: true);
        animator.SetLoop(item.Loop);
        animator.SetLoopDelay(Math.Max(item.LoopDelay, 0f));
        animator.SetFrameRate(item.FramesPerSecond);
        animator.Play(restart: false);
    }
}
