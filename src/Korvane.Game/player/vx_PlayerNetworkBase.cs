using System.Globalization;
using Korvane.Platform;

/// <summary>
/// The abstract replication component of a player object, through which the weapons, the body and the hub reach
/// it: the owner's copy publishes its movement and weapon state, remote copies follow it, and discrete actions
/// travel as remote calls on the player's network view.
/// </summary>
public abstract partial class vx_PlayerNetworkBase : vx_Behaviour
{
    /// <summary>One player command: an id and its arguments, each followed by "|".</summary>
    public class PlayerCommandData
    {
        public int CommandID;
        public string Arg = string.Empty;

        /// <summary>Appends "1|" or "0|".</summary>
        public void Set(bool value) => Arg += value ? "1|" : "0|";

        /// <summary>Appends the value's invariant text and "|".</summary>
        public void Set(object value) => Arg += Convert.ToString(value, CultureInfo.InvariantCulture) + "|";

        /// <summary>The arguments; none when <see cref="Arg"/> is empty.</summary>
        public string[]? GetSplitArgs() => string.IsNullOrEmpty(Arg) ? null : Arg.Split('|');

        /// <summary>Whether argument <paramref name="i"/> is "1".</summary>
        public bool GetBool(int i) => GetString(i) == "1";

        /// <summary>Argument <paramref name="i"/> as an integer: 0 when it does not parse, -1 when there is none.</summary>
        public int GetInt(int i) => TryGet(i, out string text)
            ? int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0
            : -1;

        /// <summary>Argument <paramref name="i"/> as a number: 0 when it does not parse, -1 when there is none.</summary>
        public float GetFloat(int i) => TryGet(i, out string text)
            ? float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : 0f
            : -1f;

        /// <summary>Argument <paramref name="i"/>, or the empty text when there is none.</summary>
        public string GetString(int i) => TryGet(i, out string text) ? text : string.Empty;

        // The text ends with "|", so splitting leaves an empty last piece that is no argument.
        private bool TryGet(int i, out string text)
        {
            text = string.Empty;
            string[]? args = GetSplitArgs();
            if (args is null || i < 0 || i >= args.Length - 1)
                return false;
            text = args[i];
            return true;
        }
    }

    private vx_PlayerReferences? _playerReferences;

    /// <summary>The first-person weapon state; the local weapons set it on the owner's copy, remote copies receive it.</summary>
    public PlayerFPState FPState;

    /// <summary>The weapon the owner's inventory holds now (-1 for none); the inventory sets it on the owner's copy.</summary>
    public int LocalGunID = -1;

    /// <summary>Raised on every copy for every player command.</summary>
    public Action<PlayerCommandData>? onPlayerCommand;

    /// <summary>The body state last received from the owner.</summary>
    public PlayerState NetworkBodyState { get; protected set; }

    /// <summary>The weapon id last received from the owner; -1 for none.</summary>
    public int NetworkGunID { get; protected set; } = -1;

    /// <summary>The hub on the same object, found on first read.</summary>
    public vx_PlayerReferences? PlayerReferences =>
        _playerReferences.IsAlive() ? _playerReferences : _playerReferences = GetComponent<vx_PlayerReferences>();

    /// <summary>With <paramref name="calledFromLocal"/> sends the command to every copy, this one included; on
    /// receipt raises <see cref="onPlayerCommand"/>.</summary>
    public abstract void ReplicatePlayerCommand(int commandId, string arg, bool calledFromLocal);

    /// <summary>With <paramref name="calledFromLocal"/> sends the body-animation command to every copy; on receipt
    /// hands it to the body.</summary>
    public abstract void ReplicatePlayerAnimationCommand(PlayerAnimationCommands command, string arg, bool calledFromLocal);

    /// <summary>Blocks (1) or releases (0) the third-person weapons: called locally the state goes to the other
    /// copies.</summary>
    public virtual void SetWeaponBlocked(int blockState, bool calledFromLocal)
    {
    }
}
