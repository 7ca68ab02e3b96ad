/*
 * Shows and hides on-screen touch controls, either by layer flag or by numbered group. The static
 * ShowLayers, HideLayers and HideAllLayers act on the current instance and do nothing when there
 * is none. SetLayers turns a combination of flags into the objects behind them, and the SetActive
 * overloads skip objects that are unset or destroyed. Button groups are separate from the layers
 * and are switched only through SetActiveButtonGroup.
 */
using Korvane.Platform;
using VEKT.InputManager;
using VEKT.Internal;
using VEKT.Mobile;

/// <summary>Groups and layers of touch buttons that are shown and hidden together.</summary>
public class vx_MobileButtonLayers : Component
{
    /// <summary>The side-leaning component this layout would show leaning buttons for; the game has none.</summary>
    private const string LeaningComponentTypeName = "vx_PlayerSideLeaning";

    public SceneObject? movementJoystick;
    public SceneObject? weaponSelector;
    public SceneObject? kitsButton;
    public SceneObject? chatButton;
    public SceneObject? voiceButton;
    public SceneObject? leaningButtons;
    public List<SceneObject?> weaponButtons = new();
    public List<SceneObject?> movementButtons = new();
    public List<SceneObject?> buttonGroups = new();

    public static vx_MobileButtonLayers? Instance => SceneInstance<vx_MobileButtonLayers>.Get();

    public static void ShowLayers(MobileButtonsLayers layers) => Instance?.SetLayers(layers, true);

    public static void HideLayers(MobileButtonsLayers layers) => Instance?.SetLayers(layers, false);

    public static void HideAllLayers()
    {
        var layers = Instance;
        if (layers is null)
            return;
        // The leaning buttons and the button groups are not touched here.
        SetActive(layers.movementJoystick, false);
        SetActive(layers.weaponSelector, false);
        SetActive(layers.kitsButton, false);
        SetActive(layers.chatButton, false);
        SetActive(layers.voiceButton, false);
        SetActive(layers.weaponButtons, false);
        SetActive(layers.movementButtons, false);
    }

    /// <summary>Shows the group at <paramref name="index"/> alone; nothing while no groups are set.</summary>
    public void SetActiveButtonGroup(int index)
    {
        if (buttonGroups.Count == 0)
            return;
        // Hiding comes first so that the chosen group ends up visible. The index must lie between
        // 0 and Count - 1; the list indexer throws outside that range.
        SetActive(buttonGroups, false);
        SetActive(buttonGroups[index], true);
    }

    /// <summary>
    /// GetType returns null for a name the assembly does not contain, so a missing component hides
    /// the buttons instead of raising an exception.
    /// </summary>
    protected override void OnStarted() =>
        SetActive(leaningButtons, typeof(vx_MobileButtonLayers).Assembly.GetType(LeaningComponentTypeName) is not null);

    /// <summary>
    /// Each flag is tested on its own, so Chat | Voice switches those two and leaves the others as
    /// they are.
    /// </summary>
    private void SetLayers(MobileButtonsLayers layers, bool show)
    {
        if (Has(layers, MobileButtonsLayers.MovementJoystick))
            SetActive(movementJoystick, show);
        if (Has(layers, MobileButtonsLayers.Chat))
            SetActive(chatButton, show);
        if (Has(layers, MobileButtonsLayers.Voice))
            SetActive(voiceButton, show);
        if (Has(layers, MobileButtonsLayers.Kits))
            SetActive(kitsButton, show);
        if (Has(layers, MobileButtonsLayers.WeaponSelector))
            SetActive(weaponSelector, show);
        if (Has(layers, MobileButtonsLayers.MovementButtons))
            SetActive(movementButtons, show);
        if (Has(layers, MobileButtonsLayers.WeaponButtons))
            SetActive(weaponButtons, show);
    }

    /// <summary>
    /// All bits of the layer must be present: 6 contains 2 (6 &amp; 2 = 2) but not 3 (6 &amp; 3 =
    /// 2). The zero test is needed because (set &amp; 0) == 0 holds for any set.
    /// </summary>
    private static bool Has(MobileButtonsLayers set, MobileButtonsLayers layer) => (set & layer) == layer && layer != 0;

    private static void SetActive(SceneObject? target, bool active)
    {
        if (target.IsAlive())
            target!.SetActive(active);
    }

    private static void SetActive(List<SceneObject?> targets, bool active)
    {
        foreach (var target in targets)
            SetActive(target, active);
    }
}
