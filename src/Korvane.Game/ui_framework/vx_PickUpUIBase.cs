using Korvane.Platform.UI;
using VEKT.Internal;

/// <summary>The weapon pick-up prompt: a pick-up tells it when the player is over it and when he leaves.</summary>
public abstract class vx_PickUpUIBase : vx_Behaviour
{
    /// <summary>The prompt's text, the weapon's icon and the input to press.</summary>
    public readonly record struct DisplayInformation(string Text, Sprite? Icon, string InputName);

    public static vx_PickUpUIBase? Instance => SceneInstance<vx_PickUpUIBase>.Get();

    /// <summary>Shows the prompt for the pick-up and remembers it; nothing for none.</summary>
    public abstract void OnOverWeapon(vx_GunPickUpBase? pickup);

    public abstract void Show(DisplayInformation info);

    public abstract void Hide();
}
