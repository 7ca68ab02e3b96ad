using Korvane.Platform;
using VEKT.InputManager;

/// <summary>
/// The input facade of gameplay: one query per game action and four axes. Gated queries answer false (0 for axes)
/// unless gameplay has input: the cursor-locked flag is on and no chat is open.
/// </summary>
public static class vx_GameInput
{
    public static readonly IReadOnlyList<string> WeaponSlotNames =
        ["Weapon1", "Weapon2", "Weapon3", "Weapon4", "Weapon5", "Weapon6", "Weapon7", "Weapon8", "Weapon9"];

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    public static VEKTInputFocus InputFocus
    {
        get => State.Value.InputFocus;
        set => State.Value.InputFocus = value;
    }

    /// <summary>While true the weapon inventory ignores next and previous weapon.</summary>
    public static bool BlockWeaponScroll
    {
        get => State.Value.BlockWeaponScroll;
        set => State.Value.BlockWeaponScroll = value;
    }

    /// <summary>Gameplay has input; the in-room controller sets it every frame of a match.</summary>
    public static bool IsCursorLocked
    {
        get => State.Value.IsCursorLocked;
        set => State.Value.IsCursorLocked = value;
    }

    public static float Vertical => Open(false) ? vx_Input.VerticalAxis : 0f;

    public static float Horizontal => Open(false) ? vx_Input.HorizontalAxis : 0f;

    public static float MouseX => Open(false) ? vx_Input.MouseX : 0f;

    public static float MouseY => Open(false) ? vx_Input.MouseY : 0f;

    public static bool Fire(GameInputType type) => GetInputManager("Fire", type);

    public static bool Aim(GameInputType type) => GetInputManager("Aim", type);

    public static bool Crouch(GameInputType type) => GetInputManager("Crouch", type);

    public static bool Stealth(GameInputType type) => GetInputManager("Stealth", type);

    public static bool Jump(GameInputType type) => GetInputManager("Jump", type);

    public static bool Interact(GameInputType type) => GetInputManager("Interact", type);

    public static bool Reload(GameInputType type) => GetInputManager("Reload", type);

    public static bool QuickMelee(GameInputType type) => GetInputManager("FastKnife", type);

    public static bool QuickNade(GameInputType type) => GetInputManager("QuickNade", type);

    public static bool DropWeapon(GameInputType type) => GetInputManager("DropWeapon", type);

    public static bool Scoreboard(GameInputType type) => GetInputManager("Scoreboard", type);

    public static bool SwitchFireMode(GameInputType type) => GetInputManager("FireType", type);

    public static bool GeneralChat(GameInputType type) => GetInputManager("GeneralChat", type);

    public static bool ThrowKit(GameInputType type) => GetInputManager("ThrowItem", type);

    public static bool TeamChat(GameInputType type) => GetInputManager("TeamChat", type);

    public static bool Talk(GameInputType type) => GetInputManager("VoiceTalk", type);

    public static bool ChangeView(GameInputType type) => GetInputManager("SwitchView", type);

    /// <summary>The binding of weapon slot <paramref name="slotID"/> (0 to 8).</summary>
    public static bool WeaponSlot(int slotID, GameInputType type)
    {
        if ((uint)slotID >= (uint)WeaponSlotNames.Count)
            throw new ArgumentOutOfRangeException(nameof(slotID), slotID, "weapon slots are 0 to 8");
        return GetInputManager(WeaponSlotNames[slotID], type);
    }

    /// <summary>
    /// The "Run" binding (gated) when the asset runs with a button; otherwise full forward on the raw "Vertical" axis,
    /// ungated and whatever phase was asked.
    /// </summary>
    public static bool Run(GameInputType type)
    {
        if (vx_Input.InputData?.runWithButton == true)
            return GetInputManager("Run", type);
        return RawInput.GetAxisRaw("Vertical") >= 1f;
    }

    /// <summary>A gamepad's menu button going down (any phase asked), or else Escape in the asked phase. Never gated.</summary>
    public static bool Pause(GameInputType type) =>
        vx_Input.IsGamePad ? vx_Input.IsStartPad : GetButton(KeyCode.Escape, type, true);

    public static bool NextWeapon() => vx_Input.isButtonDown("NextWeapon");

    public static bool PreviousWeapon() => vx_Input.isButtonDown("PreviousWeapon");

    /// <summary>A binding by key name in the asked phase.</summary>
    public static bool GetInputManager(string key, GameInputType type, bool overrideBlockers = false)
    {
        if (!Open(overrideBlockers))
            return false;
        return type switch
        {
            GameInputType.Down => vx_Input.isButtonDown(key),
            GameInputType.Hold => vx_Input.isButton(key),
            _ => vx_Input.isButtonUp(key),
        };
    }

    /// <summary>A raw platform key in the asked phase.</summary>
    public static bool GetButton(KeyCode keyCode, GameInputType type, bool overrideBlockers = false)
    {
        if (!Open(overrideBlockers))
            return false;
        return type switch
        {
            GameInputType.Down => RawInput.GetKeyDown(keyCode),
            GameInputType.Hold => RawInput.GetKey(keyCode),
            _ => RawInput.GetKeyUp(keyCode),
        };
    }

    /// <summary>A raw platform key named by text ("escape", "LeftShift"); an unknown name answers false.</summary>
    public static bool GetButton(string keyName, GameInputType type, bool overrideBlockers = false) =>
        KeyCodes.TryParse(keyName, out var code) && GetButton(code, type, overrideBlockers);

    private static bool Open(bool overrideBlockers) =>
        overrideBlockers || (IsCursorLocked && !vx_GameData.isChatting);

    private sealed class Statics
    {
        public VEKTInputFocus InputFocus = VEKTInputFocus.Player;
        public bool BlockWeaponScroll;
        public bool IsCursorLocked;
    }
}
