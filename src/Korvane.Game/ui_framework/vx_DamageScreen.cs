/*
 * Turns health reports into a target opacity and a hold time, which the per-frame update then
 * works through. The health and spawn handlers set those values without touching the canvas; the
 * update eases the visible alpha towards the target and runs down first the hold, then the target.
 * Both handlers are attached only while the component is enabled.
 */
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// A red wash over the screen when the local player is hurt: the deeper the wound the stronger (a quarter at the
/// least), held for the regeneration delay and then fading; any rise of health starts the fade at once.
/// </summary>
public class vx_DamageScreen : vx_Behaviour
{
    public float StartRegenerateIn = 4f;
    public CanvasGroup? alphaCanvas;

    private float _targetAlpha;
    private float _fadeDelay;
    /// <summary>
    /// int.MinValue means no health is known yet, so a first report is recorded without counting as
    /// damage.
    /// </summary>
    private int _lastHealth = int.MinValue;
    private Action<int, int>? _onHealth;
    private Action? _onSpawn;

    public float TargetAlpha => _targetAlpha;

    public float FadeDelay => _fadeDelay;

    /// <summary>Builds the wash over the whole canvas.</summary>
    public static vx_DamageScreen Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "DamageScreen");
        var wash = UiBuilder.Child(holder.Transform, "Wash").SceneObject.AddComponent<Image>();
        wash.Color = new Color(0.75f, 0.02f, 0.02f, 0.45f);
        wash.RaycastTarget = false;
        var screen = holder.SceneObject.AddComponent<vx_DamageScreen>();
        screen.alphaCanvas = HudParts.Group(wash.SceneObject);
        screen.alphaCanvas.Alpha = 0f;
        return screen;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onHealth ??= OnHealthChanged;
        _onSpawn ??= OnSpawn;
        vx_EventHandler.Player.onLocalHealthChanged += _onHealth;
        vx_EventHandler.onLocalPlayerSpawn += _onSpawn;
        // Seeding from the current health lets the first hit after enabling register as a drop.
        if (vx_PlayerReferences.LocalPlayer?.playerHealthManager is { } health)
            _lastHealth = health.GetHealth();
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.Player.onLocalHealthChanged -= _onHealth;
        vx_EventHandler.onLocalPlayerSpawn -= _onSpawn;
        base.OnDisabled();
    }

    public void OnHealthChanged(int health, int maxHealth)
    {
        if (_lastHealth != int.MinValue && health < _lastHealth && maxHealth > 0)
        {
            // At 40 of 100 health the target is 0.6; at 90 of 100 the computed 0.1 is raised to
            // 0.25.
            _targetAlpha = Math.Max(1f - health / (float)maxHealth, 0.25f);
            _fadeDelay = StartRegenerateIn;
        }
        else if (health > _lastHealth)
        {
            _fadeDelay = 0f;
        }
        _lastHealth = health;
    }

    private void OnSpawn()
    {
        _targetAlpha = 0f;
        _fadeDelay = 0f;
    }

    protected internal override void OnUpdate()
    {
        if (alphaCanvas == null)
            return;
        if (_targetAlpha <= 0f)
        {
            alphaCanvas.Alpha = 0f;
            return;
        }
        // Closes 12% of the remaining gap in a 0.02 s frame; the clamp stops a long frame from
        // overshooting. After the hold, a target of 0.6 drains in about 0.6 s.
        alphaCanvas.Alpha = GameMath.Lerp(alphaCanvas.Alpha, _targetAlpha, GameMath.Clamp01(Time.DeltaTime * 6f));
        if (_fadeDelay > 0f)
            _fadeDelay -= Time.DeltaTime;
        else
            _targetAlpha -= Time.DeltaTime;
    }
}
