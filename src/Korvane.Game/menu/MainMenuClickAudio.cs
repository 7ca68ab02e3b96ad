/*
 * Plays the menu's interface sounds through one audio source on the canvas root. Install finds or
 * adds the component and passes the clips to Configure, which walks the selectables under the
 * canvas and hooks each in one of two ways. Buttons get a listener on their own click event, while
 * other selectables get a MainMenuClickTarget that calls back into Play. Controls created after
 * that walk need BindDynamic.
 */
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>
/// The menu canvas's interface sounds: every button clicks, the side-navigation items play the opening sound, every
/// other selectable clicks through a <see cref="MainMenuClickTarget"/>. A control that is hidden or not
/// interactable stays silent.
/// </summary>
public sealed class MainMenuClickAudio : Component
{
    private static readonly string[] NavigationItems = ["PlayNavItem", "StoreNavItem", "SettingsNavItem"];

    /// <summary>
    /// One undo action per button listener; click targets add none, since binding them again only
    /// overwrites their fields.
    /// </summary>
    private readonly List<Action> _unbind = new();
    private AudioSource? _source;

    public AudioClip? ClickClip { get; private set; }

    public AudioClip? OpenClip { get; private set; }

    /// <summary>Takes or adds the sounds on <paramref name="canvasRoot"/>, configured from the menu configuration;
    /// none without either.</summary>
    public static MainMenuClickAudio? Install(Transform? canvasRoot, MainMenuConfiguration? configuration)
    {
        if (canvasRoot is null || configuration is null)
            return null;
        MainMenuClickAudio audio = canvasRoot.SceneObject.GetOrAddComponent<MainMenuClickAudio>();
        audio.Configure(configuration.uiClick, configuration.uiOpen, configuration.soundFxGroup);
        return audio;
    }

    public void Configure(AudioClip? click, AudioClip? open, AudioMixerGroup? output)
    {
        // Drops the earlier button listeners first, otherwise a second Configure would make each
        // button sound twice.
        Unbind();
        ClickClip = click;
        OpenClip = open;
        _source = SceneObject.GetOrAddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.Loop = false;
        _source.SpatialBlend = 0f;
        _source.OutputAudioMixerGroup = output;
        // Passing true includes inactive controls, so panels hidden at this moment have sound once
        // shown.
        foreach (Selectable selectable in SceneObject.GetComponentsInChildren<Selectable>(true))
        {
            switch (selectable)
            {
                case Button button:
                    Action onClick = () => Play(ClickClip);
                    button.OnClick.AddListener(onClick);
                    _unbind.Add(() =>
                    {
                        // The button may be destroyed before this component, so the listener is
                        // removed only while it is alive.
                        if (IsAlive(button))
                            button.OnClick.RemoveListener(onClick);
                    });
                    break;
                case Toggle toggle:
                    Target(toggle, IsNavigationItem(toggle));
                    break;
                default:
                    Target(selectable, false);
                    break;
            }
        }
    }

    /// <summary>Gives a selectable made later (an item tile) the click sound.</summary>
    public void BindDynamic(Selectable selectable)
    {
        ArgumentNullException.ThrowIfNull(selectable);
        Target(selectable, false);
    }

    public void Play(AudioClip? clip)
    {
        // A missing clip means silence, so either sound may be left unconfigured.
        if (clip is not null && _source is not null && IsAlive(_source))
            _source.PlayOneShot(clip);
    }

    protected override void OnDestroyed() => Unbind();

    private void Target(Selectable selectable, bool open)
    {
        MainMenuClickTarget target = selectable.SceneObject.GetOrAddComponent<MainMenuClickTarget>();
        target.Bind(this, selectable, open);
    }

    /// <summary>
    /// Both parent and name must match: a "PlayNavItem" toggle outside "SideNav" gets the ordinary
    /// click.
    /// </summary>
    private static bool IsNavigationItem(Toggle toggle) =>
        toggle.Transform.Parent?.Name == "SideNav" && Array.IndexOf(NavigationItems, toggle.SceneObject.Name) >= 0;

    private void Unbind()
    {
        foreach (Action undo in _unbind)
            undo();
        _unbind.Clear();
    }
}
