using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using VEKT.Internal;

/// <summary>
/// The menu over a clicked scoreboard row: a list of options, each offered or not for the local player's own row and
/// for bots' rows. Choosing option i raises <see cref="vx_ScoreboardPopUpMenuBase.onScoreboardMenuAction"/> with i
/// and hides the menu. It opens where the pointer is.
/// </summary>
public class vx_ScoreboardPopUpMenu : vx_ScoreboardPopUpMenuBase
{
    public const float OptionHeight = 30f;

    public List<MenuOptions> options = new();
    public UIListHandler listHandler = new();
    public SceneObject? content;

    /// <summary>Builds a hidden menu with an option template under the parent.</summary>
    public static vx_ScoreboardPopUpMenu Build(Transform parent)
    {
        RectTransform rect = HudParts.Place(parent, "PopUpMenu", new Vector2(0f, 0f), Vector2.Zero, new Vector2(180f, OptionHeight * 4));
        rect.Pivot = new Vector2(0f, 1f);
        var menu = rect.SceneObject.AddComponent<vx_ScoreboardPopUpMenu>();
        menu.content = rect.SceneObject;
        RectTransform option = HudParts.Place(rect.Transform, "Option", new Vector2(0f, 1f), Vector2.Zero, new Vector2(180f, OptionHeight));
        option.SceneObject.AddComponent<Image>().Color = new Color(0.12f, 0.13f, 0.16f, 0.96f);
        option.SceneObject.AddComponent<Button>();
        HudParts.Label(option.Transform, "Label", new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(160f, OptionHeight), 15, TextAnchor.MiddleLeft);
        menu.listHandler.Prefab = option.SceneObject;
        menu.listHandler.Panel = rect.Transform;
        menu.listHandler.Initialize();
        rect.SceneObject.SetActive(false);
        return menu;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (GetComponent<RectTransform>() is { } rect && rect.Parent is { } parent && Canvas is { } canvas)
        {
            Vector2 pointer = Input.MousePosition;
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, pointer, canvas.WorldCamera, out Vector2 local))
                rect.AnchoredPosition = local - parent.Rect.Position;
        }
    }

    private Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    public override vx_ScoreboardPopUpMenuBase SetActive(bool active)
    {
        content?.SetActive(active);
        return this;
    }

    public override vx_ScoreboardPopUpMenuBase SetTargetPlayer(RelayPlayer player)
    {
        TargetPlayer = player;
        return this;
    }

    public override vx_ScoreboardPopUpMenuBase FilterMenuOptions(MenuFilter filter)
    {
        foreach (MenuOptions option in options)
        {
            if (option.OptionButton != null)
                option.OptionButton.Interactable = Allowed(option, filter);
        }
        return this;
    }

    /// <summary>Whether the option is offered for a row of that kind.</summary>
    public static bool Allowed(MenuOptions option, MenuFilter filter)
    {
        ArgumentNullException.ThrowIfNull(option);
        return (!filter.IsLocalPlayer || option.AllowedForLocal) && (!filter.IsBot || option.AllowedForBots);
    }

    public override int AddButton(string buttonName, MenuFilter filter)
    {
        SceneObject row = listHandler.Instantiate();
        // The menu is built hidden and gets its options before it first shows.
        row.GetComponentInChildren<Text>(includeInactive: true)!.Value = buttonName;
        var button = row.GetComponent<Button>()!;
        int index = options.Count;
        button.OnClick.AddListener(() => Choose(index));
        row.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, -index * OptionHeight);
        options.Add(new MenuOptions { Title = buttonName, AllowedForLocal = filter.IsLocalPlayer, AllowedForBots = filter.IsBot, OptionButton = button });
        return index;
    }

    /// <summary>Option <paramref name="index"/> was chosen.</summary>
    public void Choose(int index)
    {
        onScoreboardMenuAction?.Invoke(index);
        SetActive(false);
    }
}
