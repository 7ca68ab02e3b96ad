namespace Korvane.Platform.UI;

/// <summary>
/// An on/off switch. In a toggle group switching one on switches the others off, and the last one on cannot be
/// switched off unless the group allows it. <see cref="OnValueChanged"/> is raised only when the value changes.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    [field: NonSerialized] public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The check mark: shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            PlayEffect(true);
        }
    }

    public ToggleTransition TransitionEffect { get; set; } = ToggleTransition.Fade;

    public ToggleGroup? Group
    {
        get => _group;
        set => SetGroup(value, setMemberValue: true);
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        bool before = _isOn;
        _isOn = value;
        if (_group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.AllowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect(TransitionEffect == ToggleTransition.None);
        if (notify && _isOn != before) OnValueChanged.Invoke(_isOn);
    }

    /// <summary>Joins the group; a toggle that is on switches the group's other toggles off.</summary>
    private void SetGroup(ToggleGroup? group, bool setMemberValue)
    {
        _group?.UnregisterToggle(this);
        if (setMemberValue) _group = group;
        if (group is null || !IsActiveAndEnabled) return;
        group.RegisterToggle(this);
        if (_isOn && group.IsActiveAndEnabled) group.NotifyToggleOn(this);
    }

    private void PlayEffect(bool instant)
    {
        if (!_graphic.IsAlive()) return;
        var c = _graphic!.RendererColor;
        _graphic.CrossFadeColor(new Color(c.R, c.G, c.B, _isOn ? 1f : 0f), instant ? 0f : 0.1f, true, true);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        SetGroup(_group, setMemberValue: false);
        PlayEffect(true);
    }

    protected internal override void OnDisabled()
    {
        _group?.UnregisterToggle(this);
        base.OnDisabled();
    }
}
