using System.Collections;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The scope picture over the whole heads-up canvas: the scope's sprite stretched to the screen, faded by a canvas
/// group along an ease-in-out curve, with an indication line under the centre.
/// </summary>
public class vx_ScopeUI : vx_ScopeUIBase
{
    /// <summary>Maps the fade's progress (0 to 1) to the share of the way to the target alpha.</summary>
    public Func<float, float> transitionCurve = t => t * t * (3f - 2f * t);
    public SceneObject? content;
    public Image? scopeImage;
    public CanvasGroup? scopeAlpha;
    public Text? indicationText;

    private Routine? _fade;

    /// <summary>The picture is shown (at any alpha).</summary>
    public bool IsShowing => content.IsAlive() && content!.ActiveSelf;

    /// <summary>The picture's current opacity.</summary>
    public float Alpha => scopeAlpha?.Alpha ?? 0f;

    /// <summary>Builds the hidden picture over the whole canvas.</summary>
    public static vx_ScopeUI Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "Scope");
        var ui = holder.SceneObject.AddComponent<vx_ScopeUI>();
        RectTransform content = UiBuilder.Child(holder.Transform, "Content");
        ui.content = content.SceneObject;
        ui.scopeAlpha = HudParts.Group(content.SceneObject);
        ui.scopeImage = UiBuilder.Child(content.Transform, "Picture").SceneObject.AddComponent<Image>();
        ui.scopeImage.RaycastTarget = false;
        ui.indicationText = HudParts.Label(content.Transform, "Indication", new Vector2(0.5f, 0.5f), new Vector2(0f, -120f),
            new Vector2(400f, 24f), 16, TextAnchor.MiddleCenter);
        ui.indicationText.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        ui.indicationText.SceneObject.SetActive(false);
        ui.content.SetActive(false);
        return ui;
    }

    public override void SetActive(bool active)
    {
        StopFade();
        if (scopeAlpha is not null)
            scopeAlpha.Alpha = 0f;
        content?.SetActive(active);
    }

    public override void SetupWeapon(vx_SniperScopeBase scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        if (scopeImage is not null)
            scopeImage.Sprite = scope.ScopeTexture;
        if (scopeAlpha is not null)
            scopeAlpha.Alpha = 0f;
    }

    public override void ShowIndication(string text)
    {
        if (indicationText is null)
            return;
        indicationText.Value = text ?? string.Empty;
        indicationText.SceneObject.SetActive(!string.IsNullOrEmpty(text));
    }

    public override void Crossfade(bool fadeIn, float speed, float delay, Action? onFinish, Action? onStart)
    {
        StopFade();
        if (fadeIn)
            content?.SetActive(true);
        if (!SceneObject.ActiveInHierarchy)
        {
            // No frames run on a hidden canvas: the fade lands at once, so the weapon is never left hidden.
            onStart?.Invoke();
            if (scopeAlpha is not null)
                scopeAlpha.Alpha = fadeIn ? 1f : 0f;
            onFinish?.Invoke();
            if (!fadeIn)
                content?.SetActive(false);
            return;
        }
        _fade = StartRoutine(Fade(fadeIn, speed, delay, onFinish, onStart));
    }

    private void StopFade()
    {
        StopRoutine(_fade);
        _fade = null;
    }

    private IEnumerator Fade(bool fadeIn, float speed, float delay, Action? onFinish, Action? onStart)
    {
        if (delay > 0f)
            yield return new WaitSeconds(delay);
        onStart?.Invoke();
        float start = Alpha;
        float target = fadeIn ? 1f : 0f;
        float length = Math.Max(speed, 0.0001f);
        for (float d = 0f; d < 1f;)
        {
            d += Time.DeltaTime / length;
            if (scopeAlpha is not null)
                scopeAlpha.Alpha = start + GameMath.Clamp01(transitionCurve(GameMath.Clamp01(d))) * (target - start);
            yield return null;
        }
        _fade = null;
        onFinish?.Invoke();
        if (!fadeIn)
            content?.SetActive(false);
    }
}
