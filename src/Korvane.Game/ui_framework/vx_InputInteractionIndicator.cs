using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

/// <summary>
/// The prompt of an interactable under the crosshair: a key cap with the input that answers it and what it does
/// ("Climb Ladder", "Open door"). A touch player taps the prompt, which runs the interactable's action; a desktop
/// player presses the key, which the interactable listens for itself. Ladders, doors and other level objects reach it
/// through the static operations, which do nothing in a scene without one. The local death hides it.
/// </summary>
public class vx_InputInteractionIndicator : Component
{
    public static readonly Color KeyCapColor = new(0.93f, 0.93f, 0.9f, 1f);
    public static readonly Color BackingColor = new(0.04f, 0.05f, 0.06f, 0.7f);

    private const float DescriptionLeft = 92f;
    private const float EndPadding = 14f;

    /// <summary>Write the description in upper case as well as the input name.</summary>
    public bool forceUpperCase = true;
    public SceneObject? content;
    public Text? inputNameText;
    public Text? descriptionText;
    public Button? button;

    private Action? _onClick;
    private Action? _onDeath;
    private string _description = string.Empty;

    public static vx_InputInteractionIndicator? Instance => SceneInstance<vx_InputInteractionIndicator>.Get();

    /// <summary>The prompt shows.</summary>
    public bool IsShowing => content.IsAlive() && content!.ActiveSelf;

    /// <summary>The description as it was given, before any change of case.</summary>
    public string Description => _description;

    /// <summary>Builds the hidden prompt under the crosshair, below the ammunition warning.</summary>
    public static vx_InputInteractionIndicator Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "InteractionIndicator");
        var ui = holder.SceneObject.AddComponent<vx_InputInteractionIndicator>();
        RectTransform content = HudParts.Place(holder.Transform, "Content", new Vector2(0.5f, 0.5f), new Vector2(0f, -118f), new Vector2(300f, 40f));
        content.Pivot = new Vector2(0.5f, 0.5f);
        ui.content = content.SceneObject;
        // The backing is the tap target: the whole prompt answers a touch.
        var backing = content.SceneObject.AddComponent<Image>();
        backing.Color = BackingColor;
        ui.button = content.SceneObject.AddComponent<Button>();
        ui.button.OnClick.AddListener(ui.Click);
        Image cap = HudParts.Box(content.Transform, "KeyCap", new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(76f, 30f), KeyCapColor);
        cap.RectTransform.Pivot = new Vector2(0f, 0.5f);
        ui.inputNameText = HudParts.Label(cap.Transform, "Input", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76f, 30f), 15,
            TextAnchor.MiddleCenter, bold: true);
        ui.inputNameText.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        ui.inputNameText.Color = new Color(0.08f, 0.09f, 0.1f, 1f);
        ui.descriptionText = HudParts.Label(content.Transform, "Description", new Vector2(0f, 0.5f), new Vector2(DescriptionLeft, 0f), new Vector2(200f, 30f), 16,
            TextAnchor.MiddleLeft, bold: true);
        ui.descriptionText.RectTransform.Pivot = new Vector2(0f, 0.5f);
        ui.content.SetActive(false);
        return ui;
    }

    protected override void OnEnabled()
    {
        _onDeath ??= OnLocalDeath;
        vx_EventHandler.onLocalPlayerDeath += _onDeath;
    }

    protected override void OnDisabled() => vx_EventHandler.onLocalPlayerDeath -= _onDeath;

    /// <summary>Shows the prompt of the scene's indicator, if it has one: <paramref name="inputName"/> on the key cap,
    /// <paramref name="description"/> beside it, <paramref name="onClick"/> run by a tap.</summary>
    public static void ShowIndication(string inputName, string description, Action? onClick) =>
        Instance?.Show(inputName, description, onClick);

    /// <summary>Shows or hides the scene's prompt.</summary>
    public static void SetActive(bool active) => Instance?.Set(active);

    /// <summary>Shows or hides the prompt only while it reads <paramref name="description"/> (in any case), so one
    /// interactable does not hide another's prompt.</summary>
    public static void SetActiveIfSame(bool active, string description)
    {
        if (Instance is { } indicator && string.Equals(indicator._description, description, StringComparison.OrdinalIgnoreCase))
            indicator.Set(active);
    }

    /// <summary>The scene's prompt shows and reads <paramref name="description"/> (as given, before any change of case).</summary>
    public static bool IsShowingDescription(string description) =>
        Instance is { IsShowing: true } indicator && string.Equals(indicator._description, description, StringComparison.Ordinal);

    public void Show(string inputName, string description, Action? onClick)
    {
        _description = description ?? string.Empty;
        if (inputNameText is not null)
            inputNameText.Value = (inputName ?? string.Empty).ToUpperInvariant();
        if (descriptionText is not null)
        {
            descriptionText.Value = forceUpperCase ? _description.ToUpperInvariant() : _description;
            // The backing ends a little after the words, so it covers no more of the view than it needs.
            if (content is not null && content.GetComponent<RectTransform>() is { } box)
                box.SizeDelta = new Vector2(DescriptionLeft + descriptionText.GetPreferredWidth() + EndPadding, box.SizeDelta.Y);
        }
        _onClick = onClick;
        Set(true);
    }

    public void Set(bool active) => content?.SetActive(active);

    /// <summary>A tap on the prompt: the shown interactable's action, once the prompt is up.</summary>
    public void Click()
    {
        if (IsShowing)
            _onClick?.Invoke();
    }

    private void OnLocalDeath() => Set(false);
}
