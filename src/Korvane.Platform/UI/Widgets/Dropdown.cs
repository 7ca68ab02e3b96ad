/*
 * Builds the open list from scratch on each Show and tears it down in Hide, so nothing of it
 * exists while the drop-down is closed. Show hangs two objects from the root canvas, the blocker
 * and the list, and calls MakeItem once per option. A click on an item goes through OnSelectItem
 * to the Value setter and then to Hide. Set clamps the index, refreshes the caption and raises the
 * event, while _list being alive is what counts as open. DropdownItem passes a cancel on a
 * selected item back to its owner.
 */
using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// Shows the chosen option in its caption; a click opens a list of every option below it (above when there is no
/// room) on top of the whole canvas, with a transparent blocker behind it that closes the list when clicked.
/// Choosing an item sets <see cref="Value"/> and closes the list.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public sealed class OptionData
    {
        public OptionData(string text, Sprite? image = null)
        {
            Text = text ?? "";
            Image = image;
        }

        public string Text { get; set; }
        /// <summary>
        /// Shown in the caption only; MakeItem gives the list items text alone.
        /// </summary>
        public Sprite? Image { get; set; }
    }

    /// <summary>
    /// Index into Options. It can point past the end when the list is changed directly, so readers
    /// here check or clamp it first.
    /// </summary>
    private int _value;
    [NonSerialized] private SceneObject? _list;
    [NonSerialized] private SceneObject? _blocker;
    [NonSerialized] private readonly List<Button> _items = new();

    /// <summary>
    /// Changing this list directly refreshes neither the caption nor an open list; call
    /// RefreshShownValue afterwards for the caption.
    /// </summary>
    public List<OptionData> Options { get; } = new();
    [field: NonSerialized] public UiEvent<int> OnValueChanged { get; } = new();
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    public float ItemHeight { get; set; } = 40f;
    public int MaxVisibleItems { get; set; } = 6;
    public Color ListColor { get; set; } = new(0.12f, 0.12f, 0.14f, 1f);
    public Color ItemColor { get; set; } = new(0.18f, 0.18f, 0.2f, 1f);
    public Color ItemSelectedColor { get; set; } = new(0.94f, 0.75f, 0.1f, 1f);
    public Color ItemTextColor { get; set; } = Color.White;
    public Font? ItemFont { get; set; }
    public int ItemFontSize { get; set; } = 20;

    public bool IsExpanded => _list.IsAlive();

    /// <summary>The open list's rectangle, or none while closed.</summary>
    public RectTransform? ListRect => _list.IsAlive() ? _list!.GetComponent<RectTransform>() : null;

    /// <summary>The open list's item buttons in option order.</summary>
    public IReadOnlyList<Button> Items => _items;

    /// <summary>The index of the chosen option, kept within the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    public void AddOptions(IEnumerable<string> options)
    {
        foreach (var o in options) Options.Add(new OptionData(o));
        // The index may stay the same while the option under it appears for the first time, so the
        // caption is refreshed without going through Set.
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Written straight to the field, so clearing does not raise OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // An index outside the options gives no option, which empties the caption and switches its
        // image off.
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText.IsAlive()) CaptionText!.Value = option?.Text ?? "";
        if (CaptionImage.IsAlive())
        {
            CaptionImage!.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image is not null;
        }
    }

    private void Set(int input, bool notify)
    {
        // With five options an input of 9 becomes 4 and -1 becomes 0. The clamp is skipped for an
        // empty list because its upper bound would be -1, below the lower one.
        int v = Options.Count == 0 ? 0 : Math.Clamp(input, 0, Options.Count - 1);
        // Compared after clamping, so an out-of-range input that lands on the current index raises
        // no event.
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerEventData.InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list; nothing while closed to interaction, already open, without options or outside a canvas.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded || Options.Count == 0) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var root = canvas.RootCanvas;
        var rootRect = root.RectTransform;

        _blocker = Child("Blocker", root.Transform);
        var blockerRect = _blocker.GetComponent<RectTransform>()!;
        Stretch(blockerRect);
        // One below the list's order, so the blocker covers the rest of the canvas while clicks on
        // the items still reach the list.
        Overlay(_blocker, root.SortingOrder + 29999);
        _blocker.AddComponent<Image>().Color = Color.Clear;
        var blockerButton = _blocker.AddComponent<Button>();
        blockerButton.TransitionMode = Transition.None;
        blockerButton.OnClick.AddListener(Hide);

        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        // Both corners are brought into the root canvas's local space, where the width, the free
        // room and the list's position are all worked out.
        var bottomLeft = rootRect.Transform.InverseTransformPoint(corners[0]);
        var topRight = rootRect.Transform.InverseTransformPoint(corners[2]);
        float width = MathF.Abs(topRight.X - bottomLeft.X);
        // The inner Max keeps the upper bound at 1 or more, since Math.Clamp throws when its
        // bounds cross.
        int visible = Math.Clamp(Options.Count, 1, Math.Max(1, MaxVisibleItems));
        float height = visible * ItemHeight;
        // With the canvas bottom at -300, the drop-down's bottom at -100 and a list 240 high, the
        // list would end at -340, so it opens above instead.
        bool below = bottomLeft.Y - height >= rootRect.Rect.Y;

        _list = Child("Dropdown List", root.Transform);
        var listRect = _list.GetComponent<RectTransform>()!;
        // Anchoring at the root's pivot, the origin of its local space, lets the local coordinates
        // found above serve as the anchored position.
        listRect.AnchorMin = rootRect.Pivot;
        listRect.AnchorMax = rootRect.Pivot;
        listRect.Pivot = below ? new Vector2(0, 1) : Vector2.Zero;
        listRect.SizeDelta = new Vector2(width, height);
        listRect.AnchoredPosition = below ? new Vector2(bottomLeft.X, bottomLeft.Y) : new Vector2(bottomLeft.X, topRight.Y);
        Overlay(_list, root.SortingOrder + 30000);
        _list.AddComponent<Image>().Color = ListColor;
        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.ScrollSensitivity = ItemHeight;

        var viewport = Child("Viewport", _list.Transform);
        var viewportRect = viewport.GetComponent<RectTransform>()!;
        Stretch(viewportRect);
        viewport.AddComponent<RectMask2D>();
        var content = Child("Content", viewport.Transform);
        var contentRect = content.GetComponent<RectTransform>()!;
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.AnchorMax = new Vector2(1, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        // Full height of all the options; whatever exceeds the viewport is reached by scrolling.
        contentRect.SizeDelta = new Vector2(0, Options.Count * ItemHeight);
        contentRect.AnchoredPosition = Vector2.Zero;
        scroll.Viewport = viewportRect;
        scroll.Content = contentRect;

        _items.Clear();
        for (int i = 0; i < Options.Count; i++) _items.Add(MakeItem(i, content.Transform));
        // Scrolls just far enough to make the chosen item the last visible row. With 10 options, 6
        // visible and index 7, the position is 1 - 2/4 = 0.5, which hides two rows above and shows
        // items 2 to 7. The viewport and content must be assigned before this.
        if (_value > visible - 1 && Options.Count > visible)
            scroll.VerticalNormalizedPosition = 1f - (float)(_value - visible + 1) / (Options.Count - visible);
        if (EventSystem.Current is { } es && !es.AlreadySelecting) es.SetSelectedGameObject(_items[Math.Clamp(_value, 0, _items.Count - 1)].SceneObject);
    }

    private Button MakeItem(int index, Transform parent)
    {
        var option = Options[index];
        var item = Child($"Item {index}: {option.Text}", parent);
        var rect = item.GetComponent<RectTransform>()!;
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, ItemHeight);
        // Items hang from the content's top edge, so item 3 at height 40 sits at -120.
        rect.AnchoredPosition = new Vector2(0, -index * ItemHeight);
        var background = item.AddComponent<Image>();
        background.Color = index == _value ? ItemSelectedColor : ItemColor;
        var button = item.AddComponent<Button>();
        button.TargetGraphic = background;
        // Show moves the selection to an item, so a cancel arrives there and not at the drop-down
        // itself.
        item.AddComponent<DropdownItem>().Owner = this;
        int chosen = index;
        button.OnClick.AddListener(() => OnSelectItem(chosen));

        var label = Child("Item Label", item.Transform);
        var labelRect = label.GetComponent<RectTransform>()!;
        Stretch(labelRect);
        labelRect.OffsetMin = new Vector2(10, 0);
        labelRect.OffsetMax = new Vector2(-10, 0);
        var text = label.AddComponent<Text>();
        text.Value = option.Text;
        text.Font = ItemFont;
        text.FontSize = ItemFontSize;
        text.Color = index == _value ? Color.Black : ItemTextColor;
        text.Alignment = TextAnchor.MiddleLeft;
        text.SupportRichText = false;
        // Lets the pointer hit the item's background instead of the label.
        text.RaycastTarget = false;
        return button;
    }

    private void OnSelectItem(int index)
    {
        // Set before closing, so listeners run while the list is still open. Choosing the current
        // option raises nothing but still closes the list.
        Value = index;
        Hide();
    }

    /// <summary>Closes the list and selects the drop-down again.</summary>
    public void Hide()
    {
        // Read first, because removing the list makes IsExpanded false. Without it, a Hide on a
        // closed drop-down would take the selection.
        bool was = IsExpanded;
        Remove(ref _list);
        Remove(ref _blocker);
        _items.Clear();
        if (was && IsActiveAndEnabled) Select();
    }

    private static void Remove(ref SceneObject? o)
    {
        if (o.IsAlive())
        {
            // Deactivating first takes the object out of use at once, whenever the destruction
            // itself takes effect.
            o!.SetActive(false);
            EngineObject.Destroy(o);
        }
        o = null;
    }

    private SceneObject Child(string name, Transform parent)
    {
        var o = new SceneObject(name);
        o.Layer = SceneObject.Layer;
        o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent, false);
        return o;
    }

    private static void Stretch(RectTransform r)
    {
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.SizeDelta = Vector2.Zero;
        r.AnchoredPosition = Vector2.Zero;
    }

    private static void Overlay(SceneObject o, int sortingOrder)
    {
        var c = o.AddComponent<Canvas>();
        // Lets the nested canvas sort by its own order instead of its parent's.
        c.OverrideSorting = true;
        c.SortingOrder = sortingOrder;
        o.AddComponent<GraphicRaycaster>();
    }

    protected internal override void OnDisabled()
    {
        // The list and blocker are children of the root canvas, not of this object, so they would
        // stay on screen if not removed here.
        Hide();
        base.OnDisabled();
    }
}

/// <summary>An item of an open drop-down list: cancel on it closes the list.</summary>
public sealed class DropdownItem : UiBehaviour, ICancelHandler
{
    public Dropdown? Owner { get; set; }

    public void OnCancel(BaseEventData eventData)
    {
        // The owner may already be destroyed when the cancel arrives.
        if (Owner.IsAlive()) Owner!.Hide();
    }
}
