using Korvane.Platform;

namespace VEKT.Tween;

public static class TweenHelper
{
    /// <summary>
    /// Shows or hides <paramref name="go"/> through its tween: showing switches it on and plays forward; hiding plays
    /// back and lets the tween switch it off at the end. Without a tween the object is simply switched.
    /// </summary>
    public static void SetActiveTween(SceneObject? go, bool active)
    {
        if (!go.IsAlive())
            return;
        var tween = go!.GetComponent<ITween>();
        if (tween is null)
        {
            go.SetActive(active);
            return;
        }

        if (active)
        {
            go.SetActive(true);
            tween.StartTween();
        }
        else if (go.ActiveInHierarchy)
        {
            tween.StartReverseTween(true);
        }
    }
}
