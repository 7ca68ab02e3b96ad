/*
 * Build creates the bar hidden, with one group per slot, and the component sits on the holder
 * around it, so hiding the bar's content leaves the component enabled. SetLoadout and ReplaceSlot
 * fill slots through Fill, while SetActiveSlot replaces any running animation with a new Change
 * routine. That routine owns the opacity, the marker position and the tints from frame to frame.
 * The UI mask, cached in _maskShows, and showMode together decide whether the content may appear.
 */
using System.Collections;
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Mobile;

/// <summary>
/// The weapon loadout bar above the ammunition: one slot per loadout entry with the weapon's icon (its short name
/// where the weapon table has no picture) and a light marker behind the current slot, the current weapon dark on it.
/// A change of slot fades the bar in, slides the marker over and, in AutoHide mode, fades the bar out after a while.
/// </summary>
public class vx_WeaponLoadoutUI : vx_WeaponLoadoutUIBase
{
    public const int SlotCount = 4;
    public const float SlotWidth = 64f;
    public const float SlotGap = 4f;
    public const float HideDelay = 2.5f;
    /// <summary>
    /// Opacity change per second, so a full fade from 0 to 1 or back takes 0.25 seconds.
    /// </summary>
    public const float FadeSpeed = 4f;
    /// <summary>
    /// Share of the slide covered per second: the marker arrives after 1 / 5.5, about 0.18 seconds,
    /// whatever the distance between the slots.
    /// </summary>
    public const float MarkerSpeed = 5.5f;
    public const float CrossFadeTime = 0.3f;

    public static readonly Color MarkerColor = new(0.93f, 0.93f, 0.9f, 0.95f);
    public static readonly Color SlotColor = new(0.04f, 0.05f, 0.06f, 0.6f);

    public SceneObject? content;
    public VisibilityMode showMode = VisibilityMode.AutoHide;
    public RectTransform? BackRect;
    public RectTransform?[] SlotsGroups = new RectTransform?[SlotCount];
    public CanvasGroup? Alpha;
    public Curve transitionCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>
    /// The slot the next slide starts from. SetLoadout resets it to 0 and Change moves it on before
    /// its first yield.
    /// </summary>
    public int current;

    /// <summary>The first image under each slot, and the name shown in its place when there is no picture.</summary>
    public Image?[] icons = new Image?[SlotCount];
    public Text?[] names = new Text?[SlotCount];

    /// <summary>
    /// Starts true so that the bar can show when no hub exists to report a mask.
    /// </summary>
    private bool _maskShows = true;
    private Action<RoomUILayers>? _onMask;

    /// <summary>Builds the hidden bar under the canvas.</summary>
    public static vx_WeaponLoadoutUI Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "WeaponLoadout").Stretch();
        var ui = holder.SceneObject.AddComponent<vx_WeaponLoadoutUI>();
        // Four slots and the three gaps between them: 4 * 64 + 3 * 4 = 268.
        float width = SlotCount * SlotWidth + (SlotCount - 1) * SlotGap;
        RectTransform bar = HudParts.Place(holder.Transform, "Content", new Vector2(1f, 0f), new Vector2(-24f, 110f), new Vector2(width, 36f));
        bar.Pivot = new Vector2(1f, 0f);
        ui.content = bar.SceneObject;
        ui.Alpha = HudParts.Group(bar.SceneObject);
        // A dark strip under the marker and the slots, along which the marker slides.
        HudParts.Box(bar.Transform, "Strip", new Vector2(0f, 0f), Vector2.Zero, new Vector2(width, 36f), SlotColor).RectTransform.Pivot = Vector2.Zero;
        Image marker = HudParts.Box(bar.Transform, "Marker", new Vector2(0f, 0f), Vector2.Zero, new Vector2(SlotWidth, 36f), MarkerColor);
        marker.RectTransform.Pivot = Vector2.Zero;
        ui.BackRect = marker.RectTransform;
        for (int i = 0; i < SlotCount; i++)
        {
            // Slots start at x = 0, 68, 136 and 204. MoveMarker uses the same step, so both must
            // change together or the marker misses its slot.
            RectTransform slot = HudParts.Place(bar.Transform, "Slot" + i, new Vector2(0f, 0f), new Vector2(i * (SlotWidth + SlotGap), 0f), new Vector2(SlotWidth, 36f));
            slot.Pivot = Vector2.Zero;
            ui.SlotsGroups[i] = slot;
            Image icon = HudParts.Box(slot.Transform, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SlotWidth - 8f, 28f), Color.White);
            icon.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            icon.PreserveAspect = true;
            ui.icons[i] = icon;
            Text name = HudParts.Label(slot.Transform, "Name", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(SlotWidth - 4f, 28f), 12,
                TextAnchor.MiddleCenter, bold: true);
            name.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
            name.HorizontalOverflow = HorizontalWrapMode.Wrap;
            ui.names[i] = name;
        }
        // Opacity 0 makes the first Change fade in from nothing, and slot 0 is dark because
        // current starts at 0.
        ui.Alpha.Alpha = 0f;
        ui.content.SetActive(false);
        ui.SetColor(0, Color.Black);
        return ui;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // One delegate is kept across enable cycles, and OnDisabled removes that same one. The
        // hub's mask is then read directly, since the event reports only later changes.
        _onMask ??= OnMaskChanged;
        vx_EventHandler.onUIMaskChanged += _onMask;
        if (vx_UIReferences.Instance is { } hub)
            OnMaskChanged(hub.UIMask);
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onUIMaskChanged -= _onMask;
        base.OnDisabled();
    }

    public void OnMaskChanged(RoomUILayers mask)
    {
        _maskShows = (mask & RoomUILayers.Loadout) != 0;
        // A returning mask brings back the bar only in AlwaysShow mode; in AutoHide it stays
        // hidden until the next slot change.
        if (!_maskShows)
            content?.SetActive(false);
        else if (showMode == VisibilityMode.AlwaysShow)
            content?.SetActive(true);
    }

    public override void SetLoadout(IReadOnlyList<vx_Gun?> weapons)
    {
        ArgumentNullException.ThrowIfNull(weapons);
        for (int i = 0; i < SlotCount; i++)
        {
            // Slots past the end of the list count as empty, and entries beyond SlotCount are
            // ignored.
            vx_Gun? gun = i < weapons.Count ? weapons[i] : null;
            SlotsGroups[i]?.SceneObject.SetActive(gun is not null);
            if (gun is not null)
                Fill(i, gun);
        }
        current = 0;
        MoveMarker(0f, 0);
        SetColor(0, Color.Black);
        if (showMode == VisibilityMode.AlwaysShow && _maskShows)
            Show(1f);
    }

    public override void ReplaceSlot(int slotID, vx_Gun? newWeapon)
    {
        if (slotID < 0 || slotID >= SlotCount)
            return;
        // An emptied slot only disappears; current and the marker stay where they are.
        if (newWeapon is null)
        {
            SlotsGroups[slotID]?.SceneObject.SetActive(false);
            return;
        }
        Fill(slotID, newWeapon);
        // Tints at once, because no Change routine runs for a replacement.
        SetColor(slotID, slotID == current ? Color.Black : Color.White);
        SlotsGroups[slotID]?.SceneObject.SetActive(true);
    }

    public override void SetActiveSlot(int slotID)
    {
        if (slotID < 0 || slotID >= SlotCount || !vx_GameData.CoreSettings.ShowWeaponLoadout || !SceneObject.ActiveInHierarchy || !_maskShows)
            return;
        // Two routines would fight over the opacity and marker. Stopping one midway can leave a
        // slot half tinted, hence the reset of every slot to white before the new cross-fade.
        StopAllRoutines();
        for (int i = 0; i < SlotCount; i++)
            SetColor(i, Color.White);
        StartRoutine(Change(current, slotID));
    }

    public override void SetVisibility(VisibilityMode mode)
    {
        showMode = mode;
        // Sliding from the current slot to itself leaves the marker in place and just fades the
        // bar in.
        if (mode == VisibilityMode.AlwaysShow && content is { ActiveSelf: false } && _maskShows)
            SetActiveSlot(current);
    }

    public override void ClearSlots(LoadoutFlags flags)
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (icons[i] is { } icon)
            {
                icon.Sprite = null;
                icon.SceneObject.SetActive(false);
            }
            if (names[i] is { } name)
                name.Value = string.Empty;
        }
        if ((flags & LoadoutFlags.Animated) != 0)
            SetActiveSlot(current);
    }

    public override VisibilityMode GetVisibilityMode() => showMode;

    public override void SetActive(bool active) => content?.SetActive(active);

    /// <summary>The bar shows.</summary>
    public bool IsShowing => content.IsAlive() && content!.ActiveSelf;

    private IEnumerator Change(int from, int to)
    {
        // Starting from the present opacity keeps a bar that is already visible, or halfway
        // through fading out, from flickering.
        Show(Alpha?.Alpha ?? 0f);
        current = to;
        float elapsed = 0f;
        // Runs until the slowest of the three animations is done. From opacity 0 they need 0.3,
        // about 0.18 and 0.25 seconds, so the cross-fade decides. The pass that crosses a limit
        // still writes the clamped end value.
        while (elapsed < CrossFadeTime || elapsed * MarkerSpeed < 1f || (Alpha != null && Alpha.Alpha < 1f))
        {
            float dt = Time.DeltaTime;
            elapsed += dt;
            if (Alpha != null)
                Alpha.Alpha = Math.Min(1f, Alpha.Alpha + dt * FadeSpeed);
            MoveMarker(Math.Clamp(transitionCurve.Evaluate(Math.Min(1f, elapsed * MarkerSpeed)), 0f, 1f), from, to);
            float fade = Math.Min(1f, elapsed / CrossFadeTime);
            // With from equal to to, this tint would only be overwritten by the one below.
            if (from != to)
                SetColor(from, Color.Lerp(Color.Black, Color.White, fade));
            SetColor(to, Color.Lerp(Color.White, Color.Black, fade));
            yield return null;
        }
        if (showMode != VisibilityMode.AutoHide)
            yield break;
        yield return new WaitSeconds(HideDelay);
        while (Alpha != null && Alpha.Alpha > 0f)
        {
            Alpha.Alpha = Math.Max(0f, Alpha.Alpha - Time.DeltaTime * FadeSpeed);
            yield return null;
        }
        content?.SetActive(false);
    }

    private void Show(float alpha)
    {
        if (Alpha != null)
            Alpha.Alpha = alpha;
        content?.SetActive(true);
    }

    private void MoveMarker(float t, int from, int to = -1)
    {
        if (BackRect == null)
            return;
        // Without a target, b equals a and t has no effect. From slot 1 to slot 3 at t = 0.5: a =
        // 68, b = 204, so x = 136.
        float a = from * (SlotWidth + SlotGap), b = (to < 0 ? from : to) * (SlotWidth + SlotGap);
        BackRect.AnchoredPosition = new Vector2(a + (b - a) * t, 0f);
    }

    private void Fill(int slot, vx_Gun gun)
    {
        Sprite? picture = WeaponIcons.For(gun.GunID);
        if (icons[slot] is { } icon)
        {
            icon.Sprite = picture;
            icon.SceneObject.SetActive(picture != null);
        }
        // The name is escaped so that markup characters in it show as plain text; a gun without
        // Info gets an empty label.
        if (names[slot] is { } name)
            name.Value = picture != null ? string.Empty : RichText.Escape(gun.Info?.Name ?? string.Empty);
    }

    private void SetColor(int slot, Color color)
    {
        if (slot < 0 || slot >= SlotCount)
            return;
        // Icon and name are both tinted, so the colour is right whichever of them Fill left
        // visible.
        if (icons[slot] is { } icon)
            icon.Color = color;
        if (names[slot] is { } name)
            name.Color = color;
    }
}
