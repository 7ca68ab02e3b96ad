using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

/// <summary>
/// The weapon pick-up prompt under the crosshair, in the interaction prompt's place (both answer the same key, and
/// the intro card of the first spawn sits below it): the key (or "Touch") on a cap, the line naming the weapon and its icon when it has one. A touch player taps it to pick the weapon up; a
/// desktop player presses the key, which the pick-up listens for itself. The local death hides it. The weapon's name
/// comes from the weapon table but goes in escaped all the same, so it shows as written.
/// </summary>
public class vx_PickUpUI : vx_PickUpUIBase
{
    public const string InteractInput = "Interact";

    private const float TextLeft = 92f;
    private const float EndPadding = 14f;

    public SceneObject? content;
    public Text? mainText;
    public Image? iconImg;
    public Text? keyText;
    public Button? button;

    private vx_GunPickUpBase? _pickup;
    private Action? _onDeath;

    /// <summary>The pick-up the prompt is for; none while hidden.</summary>
    public vx_GunPickUpBase? Current => IsShowing ? _pickup : null;

    /// <summary>The prompt shows.</summary>
    public bool IsShowing => content.IsAlive() && content!.ActiveSelf;

    /// <summary>Builds the hidden prompt under the canvas.</summary>
    public static vx_PickUpUI Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "PickUp");
        var ui = holder.SceneObject.AddComponent<vx_PickUpUI>();
        RectTransform content = HudParts.Place(holder.Transform, "Content", new Vector2(0.5f, 0.5f), new Vector2(0f, -118f), new Vector2(360f, 40f));
        content.Pivot = new Vector2(0.5f, 0.5f);
        ui.content = content.SceneObject;
        content.SceneObject.AddComponent<Image>().Color = vx_InputInteractionIndicator.BackingColor;
        ui.button = content.SceneObject.AddComponent<Button>();
        ui.button.OnClick.AddListener(ui.Click);
        Image cap = HudParts.Box(content.Transform, "KeyCap", new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(76f, 30f), vx_InputInteractionIndicator.KeyCapColor);
        cap.RectTransform.Pivot = new Vector2(0f, 0.5f);
        ui.keyText = HudParts.Label(cap.Transform, "Key", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76f, 30f), 15, TextAnchor.MiddleCenter, bold: true);
        ui.keyText.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        ui.keyText.Color = new Color(0.08f, 0.09f, 0.1f, 1f);
        ui.mainText = HudParts.Label(content.Transform, "Text", new Vector2(0f, 0.5f), new Vector2(TextLeft, 0f), new Vector2(220f, 30f), 15, TextAnchor.MiddleLeft);
        ui.mainText.RectTransform.Pivot = new Vector2(0f, 0.5f);
        ui.iconImg = HudParts.Box(content.Transform, "Icon", new Vector2(1f, 0.5f), new Vector2(-6f, 0f), new Vector2(72f, 30f), Color.White);
        ui.iconImg.RectTransform.Pivot = new Vector2(1f, 0.5f);
        ui.iconImg.PreserveAspect = true;
        ui.content.SetActive(false);
        return ui;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _onDeath ??= Hide;
        vx_EventHandler.onLocalPlayerDeath += _onDeath;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerDeath -= _onDeath;
        base.OnDisabled();
    }

    public override void OnOverWeapon(vx_GunPickUpBase? pickup)
    {
        if (pickup is null || pickup.GunInfo is not { } gun)
            return;
        string input = vx_Input.GetButtonName(InteractInput);
        Show(new DisplayInformation(
            string.Format(CultureInfo.InvariantCulture, vx_GameTexts.PickUpWeapon, RichText.Escape(gun.Name), RichText.Escape(input)),
            WeaponIcons.For(pickup.GunID), input));
        _pickup = pickup;
    }

    public override void Show(DisplayInformation info)
    {
        if (mainText != null)
            mainText.Value = info.Text;
        if (iconImg != null)
        {
            iconImg.Sprite = info.Icon;
            iconImg.SceneObject.SetActive(info.Icon != null);
        }
        if (keyText != null)
            keyText.Value = (vx_UtilityHelper.isMobile ? vx_GameTexts.Touch : info.InputName).ToUpperInvariant();
        // The backing ends a little after the words (and the icon), so it covers no more of the view than it needs.
        if (content?.GetComponent<RectTransform>() is { } box && mainText != null)
            box.SizeDelta = new Vector2(TextLeft + mainText.GetPreferredWidth() + EndPadding + (info.Icon != null ? 80f : 0f), box.SizeDelta.Y);
        content?.SetActive(true);
    }

    public override void Hide()
    {
        content?.SetActive(false);
        _pickup = null;
    }

    /// <summary>A tap on the prompt: the shown pick-up is asked to be picked up.</summary>
    public void Click()
    {
        if (Current is { } pickup && pickup.IsAlive())
            pickup.PickUp();
    }
}
