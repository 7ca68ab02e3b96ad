/*
 * Plays the reload bar as a routine that advances the fill each frame, holds the full bar briefly
 * and then hides it.
 */
using System.Collections;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The reload progress: fills an image from empty to full over the reload time, then hides it.</summary>
public class vx_UIImageFillTransition : Component
{
    public Image? targetImage;

    private Routine? _running;

    public void StartFillTransition(float duration)
    {
        if (!targetImage.IsAlive())
        {
            Log.Warning("Target Image is not assigned.", this);
            return;
        }

        targetImage!.SceneObject.SetActive(true);
        // Two routines would fight over the fill, and the older one would hide the image in the
        // middle of the new reload.
        StopRoutine(_running);
        _running = StartRoutine(Fill(targetImage, duration));
    }

    private static IEnumerator Fill(Image image, float duration)
    {
        image.FillAmount = 0f;
        float elapsed = 0f;
        // A duration of zero or less skips the loop, so the division never sees zero. With a
        // duration of 2, the fill is 0.25 after 0.5 seconds.
        while (elapsed < duration)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            image.FillAmount = GameMath.Clamp01(elapsed / duration);
        }

        image.FillAmount = 1f;
        yield return new WaitSeconds(0.2f);
        image.SceneObject.SetActive(false);
    }
}
