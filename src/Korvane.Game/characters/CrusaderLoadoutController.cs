using System.Globalization;
using Korvane.Content;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Characters;

/// <summary>
/// The menu's soldier and loadout page: a gender, a body of that gender, a class (the weapons carried in a match) and
/// one item in each of the four equipment categories, shown as a grid. Every change is saved at once to the account
/// and to the saved class preference, and the preview soldier is dressed again. A save that fails is undone from the
/// account's stored state with an error; with nothing stored, the page falls back to the default soldier of the saved
/// class, normalised, so neither the class nor the preview is lost.
/// </summary>
public sealed class CrusaderLoadoutController : Component
{
    /// <summary>The body options the page has, the most bodies a gender may show.</summary>
    public const int MaxBodies = 4;

    public const string SaveFailedKey = "profile.save.failed";

    private static readonly string[] GenderNames = ["Male", "Female"];
    private static readonly string[] ClassNames = ["Assault", "Recon", "Support", "Engineer"];
    private static readonly string[] CategoryNames = ["Head", "Body", "Legs", "Equip"];
    private static readonly string[] ClassKeys = ["assault", "recon", "support", "engineer"];
    private static readonly string[] CategoryKeys = ["head", "body", "legs", "equip"];
    private static readonly EquipmentCategory[] Categories =
        [EquipmentCategory.Head, EquipmentCategory.Body, EquipmentCategory.Legs, EquipmentCategory.Equipment];

    private readonly List<Toggle> _genders = new();
    private readonly List<Toggle> _bodies = new();
    private readonly List<Toggle> _classes = new();
    private readonly List<Toggle> _categories = new();
    private readonly List<Toggle> _itemViews = new();
    private readonly List<EquipmentItemData> _visibleItems = new();
    private readonly List<Action> _unbind = new();
    private CharacterMenuData? _data;
    private CharacterPreviewStage? _preview;
    private MainMenuController? _menu;
    private PlayerAccountService? _account;
    private CharacterSelection? _selection;
    private bool _initialized;

    /// <summary>The category the grid shows.</summary>
    public EquipmentCategory Category { get; private set; } = EquipmentCategory.Head;

    /// <summary>A copy of the page's selection; none before set-up.</summary>
    public CharacterSelection? Selection => _selection?.Copy();

    /// <summary>The items the grid shows, in catalogue order.</summary>
    public IReadOnlyList<EquipmentItemData> VisibleItems => _visibleItems;

    /// <summary>The item cells made so far, reused across categories; those beyond the visible items are hidden.</summary>
    public IReadOnlyList<Toggle> ItemViews => _itemViews;

    /// <summary>Sets the page up once: the labels, the working selection (the account's, else the default soldier of
    /// the saved class) normalised, the listeners, the grid and the preview; then saves the selection and its
    /// class, so the account holds a normalised selection from the first start.</summary>
    /// <exception cref="InvalidOperationException">The catalogue lacks bodies for a gender or items of a category.</exception>
    public void Initialize(MainMenuController owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_initialized)
            return;
        _initialized = true;
        _menu = owner;
        _data = CharacterGameplayData.Catalogue ?? GreyboxCharacterCatalogue.Catalogue();
        _preview = owner.Preview;
        _account = owner.Services?.Account;
        BindLabels();

        CharacterSelection start = _account?.Current.CharacterSelection?.Copy()
            ?? new CharacterSelection { Loadout = vx_Extensions.GetSavePlayerClass() };
        _selection = Normalize(start, _data);

        Collect("GenderOptions/", GenderNames, _genders);
        for (int i = 0; i < MaxBodies; i++)
            _bodies.Add(Find<Toggle>("BodyTypeOptions/Body" + (i + 1)));
        Collect("LoadoutOptions/", ClassNames, _classes);
        Collect("Categories/", CategoryNames, _categories);
        for (int i = 0; i < _genders.Count; i++)
        {
            int index = i;
            Listen(_genders[i], () =>
            {
                _selection!.Gender = (CharacterGender)index;
                _selection = Normalize(_selection, _data);
                SaveAndRefresh(rebuild: true);
            });
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            int index = i;
            Listen(_bodies[i], () =>
            {
                BodyDefinition[] bodies = BodiesOf(_selection!.Gender);
                if (index >= bodies.Length)
                    return;
                if (_selection.Gender == CharacterGender.Male)
                    _selection.MaleBody = bodies[index].id;
                else
                    _selection.FemaleBody = bodies[index].id;
                SaveAndRefresh(rebuild: false);
            });
        }
        LoadoutPreview[] previews = Previews();
        for (int i = 0; i < _classes.Count; i++)
        {
            int index = i;
            Listen(_classes[i], () =>
            {
                if (index >= previews.Length)
                    return;
                _selection!.Loadout = previews[index].playerClass;
                SaveAndRefresh(rebuild: false);
            });
        }
        for (int i = 0; i < _categories.Count; i++)
        {
            int index = i;
            Listen(_categories[i], () =>
            {
                Category = Categories[index];
                Refresh();
                Populate();
            });
        }

        Category = EquipmentCategory.Head;
        Refresh();
        Populate();
        if (_preview is not null)
        {
            _preview.Resolution = _data.previewResolution;
            _preview.RotationSensitivity = _data.rotationSensitivity;
        }
        Assemble();
        _selection.Loadout.SavePlayerClass();
        Engine.Prefs.Save();
        // Without an account the menu has already said that nothing is kept.
        if (_account is not null && !_account.SaveCharacter(_selection))
            _menu.ShowError(SaveFailedKey);
    }

    /// <summary>Brings every toggle group up to date with the selection, without raising their events.</summary>
    public void Refresh()
    {
        if (_selection is null)
            return;
        MenuView.Exclusive(_genders, (int)_selection.Gender);
        BodyDefinition[] bodies = BodiesOf(_selection.Gender);
        int body = -1;
        for (int i = 0; i < _bodies.Count; i++)
        {
            _bodies[i].SceneObject.SetActive(i < bodies.Length);
            if (i < bodies.Length && string.Equals(bodies[i].id, _selection.BodyId, StringComparison.Ordinal))
                body = i;
        }
        MenuView.Exclusive(_bodies, body);
        MenuView.Exclusive(_classes, Array.FindIndex(Previews(), p => p.playerClass == _selection.Loadout));
        MenuView.Exclusive(_categories, Array.IndexOf(Categories, Category));
        foreach (List<Toggle> group in new[] { _genders, _bodies, _classes, _categories })
        {
            if (group.Count > 0)
                group[0].Transform.Parent?.SceneObject.GetComponent<ExclusiveNavSelectionStyle>()?.ApplyVisuals();
        }
    }

    /// <summary>
    /// The page's own normalisation of <paramref name="value"/> (a copy; the argument is not changed): an undefined
    /// gender becomes Male; each gender keeps its body when the catalogue has it, else takes its first; each category
    /// keeps its item when the gender may wear it, else takes the category's first such item, none item or not; a
    /// class without a preview takes the first preview's.
    /// </summary>
    /// <exception cref="InvalidOperationException">No body for a gender ("No bodies for "), or no item of a category
    /// for the gender ("No equipment for ").</exception>
    public static CharacterSelection Normalize(CharacterSelection value, CharacterMenuData catalogue)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(catalogue);
        CharacterSelection copy = value.Copy();
        if (!Enum.IsDefined(copy.Gender))
            copy.Gender = CharacterGender.Male;
        foreach (CharacterGender gender in new[] { CharacterGender.Male, CharacterGender.Female })
        {
            BodyDefinition[] bodies = Array.FindAll(catalogue.bodies, b => b is not null && b.gender == gender)!;
            if (bodies.Length == 0)
                throw new InvalidOperationException("No bodies for " + gender);
            string stored = gender == CharacterGender.Male ? copy.MaleBody : copy.FemaleBody;
            if (Array.Exists(bodies, b => string.Equals(b.id, stored, StringComparison.Ordinal)))
                continue;
            if (gender == CharacterGender.Male)
                copy.MaleBody = bodies[0].id;
            else
                copy.FemaleBody = bodies[0].id;
        }
        foreach (EquipmentCategory category in Categories)
        {
            EquipmentItemData[] items = ItemsOf(catalogue, category, copy.Gender);
            if (items.Length == 0)
                throw new InvalidOperationException("No equipment for " + category);
            string id = copy.ItemId(category);
            if (!Array.Exists(items, i => string.Equals(i.id, id, StringComparison.Ordinal)))
                copy.SetItem(category, items[0].id);
        }
        if (!Array.Exists(catalogue.loadouts, l => l is not null && l.playerClass == copy.Loadout)
            && Array.Find(catalogue.loadouts, l => l is not null) is { } first)
            copy.Loadout = first.playerClass;
        return copy;
    }

    protected override void OnDestroyed()
    {
        foreach (Action undo in _unbind)
            undo();
        _unbind.Clear();
    }

    private void SaveAndRefresh(bool rebuild)
    {
        if (_account is null || !_account.SaveCharacter(_selection))
        {
            CharacterSelection restored = _account?.Current.CharacterSelection?.Copy()
                ?? new CharacterSelection { Loadout = vx_Extensions.GetSavePlayerClass() };
            _selection = Normalize(restored, _data!);
            _menu?.ShowError(SaveFailedKey);
        }
        _selection!.Loadout.SavePlayerClass();
        Engine.Prefs.Save();
        Refresh();
        if (rebuild)
            Populate();
        else
            RefreshItemSelection();
        Assemble();
    }

    private void Populate()
    {
        CharacterSelection selection = _selection!;
        _visibleItems.Clear();
        _visibleItems.AddRange(ItemsOf(_data!, Category, selection.Gender));
        Transform content = Node("Items/Viewport/Content");
        SceneObject template = Node("ItemTemplate").SceneObject;
        ToggleGroup? group = content.SceneObject.GetComponent<ToggleGroup>();
        for (int i = 0; i < _visibleItems.Count; i++)
        {
            if (i >= _itemViews.Count)
            {
                SceneObject cell = SceneObject.Instantiate(template, content);
                cell.Name = string.Format(CultureInfo.InvariantCulture, "EquipmentItem{0:00}", i + 1);
                Toggle toggle = cell.GetComponent<Toggle>()!;
                toggle.Group = group;
                int index = i;
                Listen(toggle, () =>
                {
                    if (index >= _visibleItems.Count)
                        return;
                    _selection!.SetItem(Category, _visibleItems[index].id);
                    SaveAndRefresh(rebuild: false);
                });
                _menu?.ClickAudio?.BindDynamic(toggle);
                _itemViews.Add(toggle);
            }
            Show(_itemViews[i], _visibleItems[i]);
        }
        for (int i = _visibleItems.Count; i < _itemViews.Count; i++)
            _itemViews[i].SceneObject.SetActive(false);
        RefreshItemSelection();
        if (Node("Items").SceneObject.GetComponent<VerticalItemGrid>() is { } grid)
            grid.Configure(Find<RectTransform>("Items/Viewport"), content.SceneObject.GetComponent<RectTransform>()!);
        if (Node("Items").SceneObject.GetComponent<ScrollRect>() is { } scroll)
        {
            scroll.StopMovement();
            scroll.VerticalNormalizedPosition = 1f;
        }
    }

    /// <summary>A cell for <paramref name="item"/>: a swatch of the item's colour and its name; a none item keeps
    /// the template's label.</summary>
    private static void Show(Toggle cell, EquipmentItemData item)
    {
        cell.SceneObject.SetActive(true);
        if (cell.Transform.Find("EquipmentIcon")?.SceneObject.GetComponent<Image>() is { } icon)
        {
            bool shown = !item.isNone && item.prefab is { Shapes.Count: > 0 };
            icon.Enabled = shown;
            if (shown)
                icon.Color = item.prefab!.Shapes[0].Color;
        }
        if (cell.Transform.Find("Label")?.SceneObject is { } label && label.GetComponent<Text>() is { } text)
        {
            if (label.GetComponent<LocalizedText>() is { } localized)
                localized.Enabled = item.isNone;
            if (!item.isNone)
                text.Value = item.displayName.ToUpper(CultureInfo.CurrentCulture);
        }
    }

    private void RefreshItemSelection()
    {
        string id = _selection!.ItemId(Category);
        int at = _visibleItems.FindIndex(i => string.Equals(i.id, id, StringComparison.Ordinal));
        var visible = new List<Toggle>(_visibleItems.Count);
        for (int i = 0; i < _visibleItems.Count && i < _itemViews.Count; i++)
            visible.Add(_itemViews[i]);
        MenuView.Exclusive(visible, at);
        foreach (Toggle cell in _itemViews)
            cell.Transform.Find("SelectedBorder")?.SceneObject.SetActive(cell.IsOn && cell.SceneObject.ActiveSelf);
    }

    private void Assemble()
    {
        if (_preview?.Assembler is not { } assembler)
            return;
        assembler.Apply(_data!, _selection!);
        if (assembler.Animator is { } animator && animator.RuntimeAnimatorController is null)
            animator.RuntimeAnimatorController = SoldierAnimator.Controller;
        _preview.KeepOnStage();
    }

    private void BindLabels()
    {
        Text? header = Node("Header").SceneObject.GetComponentInChildren<Text>(true);
        if (header is not null)
            Label(header, "loadout", "Loadout");
        Label(Find<Text>("Gender"), "gender", "Gender");
        Label(Find<Text>("BodyType"), "body.type", "Body type");
        Label(Find<Text>("Loadout"), "loadout", "Loadout");
        LabelFirst("GenderOptions/Male", "male", "Male");
        LabelFirst("GenderOptions/Female", "female", "Female");
        for (int i = 0; i < ClassNames.Length; i++)
            LabelFirst("LoadoutOptions/" + ClassNames[i], ClassKeys[i], ClassNames[i]);
        for (int i = 0; i < CategoryNames.Length; i++)
            LabelFirst("Categories/" + CategoryNames[i], CategoryKeys[i], CategoryNames[i]);
    }

    private void LabelFirst(string path, string key, string fallback)
    {
        if (Node(path).SceneObject.GetComponentInChildren<Text>(true) is { } text)
            Label(text, key, fallback);
    }

    private void Label(Text text, string key, string fallback)
    {
        LocalizedText localized = LocalizedText.On(text, key, fallback, upperCase: true);
        _unbind.Add(() =>
        {
            if (IsAlive(localized))
                localized.Enabled = false;
        });
    }

    private void Collect(string prefix, string[] names, List<Toggle> into)
    {
        foreach (string name in names)
            into.Add(Find<Toggle>(prefix + name));
    }

    private void Listen(Toggle toggle, Action onSwitchedOn)
    {
        Action<bool> listener = on =>
        {
            if (on)
                onSwitchedOn();
        };
        toggle.OnValueChanged.AddListener(listener);
        _unbind.Add(() =>
        {
            if (IsAlive(toggle))
                toggle.OnValueChanged.RemoveListener(listener);
        });
    }

    private BodyDefinition[] BodiesOf(CharacterGender gender) =>
        Array.FindAll(_data!.bodies, b => b is not null && b.gender == gender)!;

    private LoadoutPreview[] Previews() => Array.FindAll(_data!.loadouts, l => l is not null)!;

    private static EquipmentItemData[] ItemsOf(CharacterMenuData catalogue, EquipmentCategory category, CharacterGender gender) =>
        Array.FindAll(catalogue.items, i => i is not null && i.category == category && i.Supports(gender))!;

    private T Find<T>(string path) where T : class => UiPath.Find<T>(Transform, path);

    private Transform Node(string path) => UiPath.Find(Transform, path);
}
