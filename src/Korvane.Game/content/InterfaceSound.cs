/*
 * Numbers the interface sounds explicitly; an unset value is zero, hence Click.
 */
namespace Korvane.Content;

/// <summary>Interface sounds.</summary>
public enum InterfaceSound
{
    Click = 0,
    Hover = 1,
    Confirm = 2,
    Back = 3,
    Error = 4,
}
