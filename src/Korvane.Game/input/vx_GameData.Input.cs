/*
 * Implements the partial hook by setting the per-engine input focus to Player.
 */
using VEKT.InputManager;

public partial class vx_GameData
{
    static partial void FocusInputOnPlayer() => vx_GameInput.InputFocus = VEKTInputFocus.Player;
}
