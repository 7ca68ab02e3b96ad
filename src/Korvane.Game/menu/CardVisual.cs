using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>Draws a calling card: its artwork (the frame of the moment when animated, on unscaled time) and its
/// border in the card's colour. Restarts its animation whenever enabled.</summary>
public sealed class CardVisual : Component
{
    public const string ChildName = "PlayerCard";

    public RawImage? artwork;
    public Image? border;
    [NonSerialized] public CardDefinition? card;
    [NonSerialized] public float started;

    /// <summary>Shows the card in a slot's "PlayerCard" child (made from the catalogue's card template when there is
    /// none) and turns the slot graphic clear; none without a slot, card, catalogue or template.</summary>
    public static CardVisual? Bind(Graphic? slot, CardDefinition? card, CardCatalog? catalog)
    {
        if (slot is null || !IsAlive(slot) || card is null || catalog is null)
            return null;
        Transform? child = CosmeticSlot.Child(slot, ChildName, catalog.visualPrefab);
        if (child is null)
            return null;
        slot.Color = CosmeticSlot.Clear;
        CardVisual? visual = child.SceneObject.GetComponent<CardVisual>();
        visual?.Show(card);
        return visual;
    }

    /// <summary>Shows the card unless it is already shown, which keeps its animation running.</summary>
    public void Show(CardDefinition? value)
    {
        if (value is null || artwork is null || ReferenceEquals(value, card))
            return;
        card = value;
        started = Time.UnscaledTime;
        if (border is not null)
        {
            border.Color = value.outline;
            border.Enabled = value.outline.A > 0f;
        }
        Draw(0f);
    }

    /// <summary>Puts the frame at <paramref name="seconds"/> after the start (or the still picture) on the artwork.</summary>
    public void Draw(float seconds)
    {
        if (card is null || artwork is null)
            return;
        int frame = CosmeticAnimation.Frame(card.animated, card.frames?.Length ?? 0, card.framesPerSecond, card.loopDelay,
            card.loop, seconds);
        CosmeticSlot.Paint(artwork, frame >= 0 ? card.frames![frame] : null, card.image);
    }

    protected override void OnEnabled()
    {
        started = Time.UnscaledTime;
        Draw(0f);
    }

    protected override void OnFrame()
    {
        if (card is { animated: true })
            Draw(Time.UnscaledTime - started);
    }
}
