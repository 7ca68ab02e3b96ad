/*
 * Shows a thin stamina bar driven by events instead of polling. Build puts the component on an
 * outer panel and the visible parts in a child, and only that child is toggled, so hiding the bar
 * does not disable the component or end its subscriptions. Stamina changes show, fill and tint the
 * bar, while death and entering a vehicle hide it.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The local player's stamina bar: shown only while stamina is below its maximum, filled by the fraction
/// left in the gradient's colour there; hidden at the start, on the local death and in a vehicle.</summary>
public class vx_StaminaUI : vx_Behaviour
{
    public ColorRamp StaminaGradient = new((0f, new Color(0.95f, 0.55f, 0.2f)), (1f, new Color(0.85f, 0.9f, 1f)));
    public SceneObject? content;
    public Image? fillBar;

    /// <summary>
    /// The handlers are kept in fields so that OnDisabled removes the same delegates OnEnabled
    /// added, which matters most for the lambda.
    /// </summary>
    private Action<float, float>? _onStamina;
    private Action? _onDeath;
    private Action<PlayerState, PlayerState>? _onState;

    /// <summary>Builds the bar under the health display.</summary>
    public static vx_StaminaUI Build(Transform canvas)
    {
        RectTransform panel = HudParts.Place(canvas, "Stamina", new Vector2(0f, 1f), new Vector2(16f, -88f), new Vector2(196f, 6f));
        var ui = panel.SceneObject.AddComponent<vx_StaminaUI>();
        Image track = HudParts.Box(panel.Transform, "Content", new Vector2(0f, 1f), Vector2.Zero, new Vector2(196f, 6f), new Color(0f, 0f, 0f, 0.5f));
        ui.content = track.SceneObject;
        ui.fillBar = HudParts.Bar(track.Transform, "Fill", Color.White);
        ui.content.SetActive(false);
        return ui;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onStamina ??= OnStaminaChanged;
        _onDeath ??= Hide;
        _onState ??= (_, to) =>
        {
            if (to == PlayerState.InVehicle)
                Hide();
        };
        vx_EventHandler.Player.onStaminaChange += _onStamina;
        vx_EventHandler.onLocalPlayerDeath += _onDeath;
        vx_EventHandler.onLocalPlayerStateChanged += _onState;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.Player.onStaminaChange -= _onStamina;
        vx_EventHandler.onLocalPlayerDeath -= _onDeath;
        vx_EventHandler.onLocalPlayerStateChanged -= _onState;
        base.OnDisabled();
    }

    public void OnStaminaChanged(float current, float max)
    {
        // At full stamina the bar is hidden and its fill is left as it was.
        bool show = current < max;
        content?.SetActive(show);
        if (!show || fillBar == null)
            return;
        // 30 of 120 gives 0.25, used both as the fill and as the position in the gradient. The
        // test on max avoids a division by zero.
        float t = max > 0f ? GameMath.Clamp01(current / max) : 0f;
        fillBar.FillAmount = t;
        fillBar.Color = StaminaGradient.Evaluate(t);
    }

    private void Hide() => content?.SetActive(false);
}
