using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>
/// Draws an avatar into a portrait: its background blended toward the avatar's colour, the artwork scaled by the
/// avatar's size, the catalogue's vignette and sliced border in the avatar's colours. An animated avatar runs on
/// unscaled time, so it keeps moving while the game is paused, and restarts whenever the portrait is enabled.
/// </summary>
public sealed class AvatarPortrait : Component
{
    public const string ChildName = "PlayerAvatar";

    public Image? background;
    public RawImage? artwork;
    public RawImage? vignette;
    public Image? border;
    public Color fallbackBackground = new(0.094f, 0.094f, 0.094f, 1f);
    [NonSerialized] public AvatarDefinition? avatar;
    [NonSerialized] public float started;

    /// <summary>Shows the avatar in a slot: its "PlayerAvatar" child, made from the catalogue's portrait template
    /// and stretched over the slot when there is none. A slot that masks keeps its colour so the mask still cuts;
    /// any other slot graphic turns clear. Nothing happens without a slot, avatar, catalogue or template.</summary>
    public static void Bind(Graphic? slot, AvatarDefinition? avatar, AvatarCatalog? catalog)
    {
        if (slot is null || !IsAlive(slot) || avatar is null || catalog is null)
            return;
        Transform? child = CosmeticSlot.Child(slot, ChildName, catalog.portraitPrefab);
        if (child is null)
            return;
        if (slot.GetComponent<Mask>() is null)
            slot.Color = CosmeticSlot.Clear;
        child.SceneObject.GetComponent<AvatarPortrait>()?.Show(avatar, catalog);
    }

    /// <summary>Shows the avatar unless it is already shown, which keeps its animation running.</summary>
    public void Show(AvatarDefinition? value, AvatarCatalog? catalog)
    {
        if (value is null || catalog is null || background is null || artwork is null || vignette is null || border is null
            || ReferenceEquals(value, avatar))
            return;
        avatar = value;
        started = Time.UnscaledTime;
        Color own = value.background;
        Color grey = fallbackBackground with { A = 1f };
        float blend = Math.Clamp(own.A, 0f, 1f);
        float keep = 1f - blend;
        background.Color = new Color(grey.R * keep + own.R * blend, grey.G * keep + own.G * blend, grey.B * keep + own.B * blend, 1f);
        background.Enabled = true;
        float scale = Math.Clamp(value.size, 0.5f, 2f);
        artwork.Transform.LocalScale = new Vector3(scale, scale, 1f);
        vignette.Texture = catalog.vignetteTexture;
        vignette.Color = value.vignette;
        vignette.Enabled = catalog.vignetteTexture is not null && value.vignette.A > 0f;
        border.Sprite = catalog.borderSprite;
        border.Type = Image.ImageType.Sliced;
        border.FillCenter = false;
        border.Color = value.outline;
        border.Enabled = catalog.borderSprite is not null && value.outline.A > 0f;
        Draw();
    }

    /// <summary>Puts the frame of the moment (or the still picture) on the artwork.</summary>
    public void Draw()
    {
        if (avatar is null || artwork is null)
            return;
        int frame = CosmeticAnimation.Frame(avatar.animated, avatar.frames?.Length ?? 0, avatar.framesPerSecond,
            avatar.loopDelay, avatar.loop, Time.UnscaledTime - started);
        CosmeticSlot.Paint(artwork, frame >= 0 ? avatar.frames![frame] : null, avatar.image);
    }

    protected override void OnEnabled()
    {
        started = Time.UnscaledTime;
        Draw();
    }

    protected override void OnFrame()
    {
        if (avatar is { animated: true })
            Draw();
    }
}
