/*
 * Receives pointer clicks for a single selectable and forwards them to the owner given in Bind,
 * staying silent until then.
 */
using Korvane.Platform;
using Korvane.Platform.UI;

namespace Korvane.Menu;

/// <summary>Plays its owner's sound on a left click of a selectable that is shown and interactable.</summary>
public sealed class MainMenuClickTarget : Component, IPointerClickHandler
{
    private MainMenuClickAudio? _owner;
    private Selectable? _selectable;
    private bool _useOpenClip;

    public void Bind(MainMenuClickAudio owner, Selectable selectable, bool useOpenClip)
    {
        _owner = owner;
        _selectable = selectable;
        _useOpenClip = useOpenClip;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Pointer events can arrive whatever the control's state, so it is checked at click time.
        if (eventData.Button != PointerEventData.InputButton.Left || _owner is null || _selectable is null
            || !IsAlive(_selectable) || !_selectable.SceneObject.ActiveInHierarchy || !_selectable.IsInteractable())
            return;
        // Reads the clip from the owner per click, so reconfigured sounds apply without rebinding.
        _owner.Play(_useOpenClip ? _owner.OpenClip : _owner.ClickClip);
    }
}
