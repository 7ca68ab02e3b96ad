using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// The local player's health: the number and a bar that fills by health over maximum health, both in the gradient's
/// colour at that fraction, and an icon of the stance. Shown while the interface mask holds the player stats, from the
/// first health on.
/// </summary>
public class vx_PlayerHealthUI : vx_Behaviour
{
    public ColorRamp HealthColorGradient = ColorRamp.RedToGreen();
    public SceneObject? content;
    public Text? healthText;
    public Image? healthBar;
    public Image? playerStateImg;
    public Sprite? StandIcon;
    public Sprite? CrouchIcon;

    private Color _currentColor = Color.White;
    private int _shownHealth = int.MinValue;
    private bool _maskShows = true;
    private Action<int, int>? _onHealth;
    private Action<RoomUILayers>? _onMask;
    private Action<PlayerState, PlayerState>? _onState;

    /// <summary>The colour the health is shown in.</summary>
    public Color CurrentColor => _currentColor;

    /// <summary>The fraction of health shown: health (0 at least) over the maximum, 0 for a maximum of 0 or less.</summary>
    public static float Fraction(int health, int maxHealth) =>
        maxHealth > 0 ? GameMath.Clamp01(Math.Max(health, 0) / (float)maxHealth) : 0f;

    /// <summary>Builds the display in the top-left corner of the canvas, under the frame counter the program may show.</summary>
    public static vx_PlayerHealthUI Build(Transform canvas)
    {
        RectTransform panel = HudParts.Place(canvas, "PlayerHealth", new Vector2(0f, 1f), new Vector2(16f, -44f), new Vector2(196f, 40f));
        var ui = panel.SceneObject.AddComponent<vx_PlayerHealthUI>();
        Image backing = HudParts.Box(panel.Transform, "Content", new Vector2(0f, 1f), Vector2.Zero, new Vector2(196f, 40f), HudParts.Backing);
        ui.content = backing.SceneObject;
        ui.playerStateImg = HudParts.Box(backing.Transform, "State", new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(10f, 24f), Color.White);
        ui.healthText = HudParts.Label(backing.Transform, "Health", new Vector2(0f, 1f), new Vector2(22f, -2f), new Vector2(60f, 22f), 18,
            TextAnchor.MiddleLeft, bold: true);
        RectTransform track = HudParts.Box(backing.Transform, "Track", new Vector2(0f, 0f), new Vector2(22f, 6f), new Vector2(166f, 10f),
            new Color(0f, 0f, 0f, 0.6f)).RectTransform;
        ui.healthBar = HudParts.Bar(track.Transform, "Bar", Color.White);
        // Nothing to show until the first health arrives.
        ui.content.SetActive(false);
        return ui;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onHealth ??= OnHealthChanged;
        _onMask ??= OnMaskChanged;
        _onState ??= OnStateChanged;
        vx_EventHandler.Player.onLocalHealthChanged += _onHealth;
        vx_EventHandler.onUIMaskChanged += _onMask;
        vx_EventHandler.onLocalPlayerStateChanged += _onState;
        if (vx_UIReferences.Instance is { } hub)
            OnMaskChanged(hub.UIMask);
        if (vx_PlayerReferences.LocalPlayer?.playerHealthManager is { } health)
            OnHealthChanged(health.GetHealth(), health.GetMaxHealth());
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.Player.onLocalHealthChanged -= _onHealth;
        vx_EventHandler.onUIMaskChanged -= _onMask;
        vx_EventHandler.onLocalPlayerStateChanged -= _onState;
        base.OnDisabled();
    }

    public void OnHealthChanged(int health, int maxHealth)
    {
        float t = Fraction(health, maxHealth);
        _currentColor = HealthColorGradient.Evaluate(t);
        if (healthText != null)
        {
            if (health != _shownHealth)
                HudParts.WriteCount(healthText, health);
            healthText.Color = _currentColor;
        }
        _shownHealth = health;
        content?.SetActive(_maskShows);
        if (healthBar != null)
        {
            healthBar.FillAmount = t;
            healthBar.Color = _currentColor;
        }
    }

    /// <summary>Shown while the mask holds the player stats, once a health is known.</summary>
    public void OnMaskChanged(RoomUILayers mask)
    {
        _maskShows = (mask & RoomUILayers.PlayerStats) != 0;
        content?.SetActive(_maskShows && _shownHealth != int.MinValue);
    }

    public void OnStateChanged(PlayerState from, PlayerState to)
    {
        if (playerStateImg == null)
            return;
        playerStateImg.Sprite = to == PlayerState.Crouching ? CrouchIcon : StandIcon;
        // Without pictures the stance shows as the icon's height: a crouch is half as tall.
        if (CrouchIcon == null && StandIcon == null)
            playerStateImg.RectTransform.SizeDelta = new Vector2(10f, to == PlayerState.Crouching ? 12f : 24f);
    }
}
