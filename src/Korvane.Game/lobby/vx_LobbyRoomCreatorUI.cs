/*
 * Turns the room rules chosen in vx_LobbyRoomCreator into label text. Its Refresh calls Show with
 * freshly built rules after each step, so no choice is stored here. The typed name and password
 * flow the other way: BuildRoomInfo reads the input fields, and Show leaves them untouched, so
 * typing survives a refresh.
 */
using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The room maker's window: a text per choice, the map's name in capitals, the typed room name and
/// password.</summary>
public class vx_LobbyRoomCreatorUI : Component
{
    public const string AllWeaponsText = "All Weapons";

    /// <summary>
    /// BuildRoomInfo trims this and makes up a name when nothing is left; the password is taken
    /// untrimmed.
    /// </summary>
    public InputField? roomNameInput;
    public InputField? passwordInput;
    public Text? mapText;
    public Text? modeText;
    public Text? maxPlayersText;
    public Text? goalText;
    public Text? timeText;
    public Text? maxPingText;
    public Text? botsText;
    public Text? friendlyFireText;
    public Text? autoTeamText;
    public Text? roundsText;
    public Text? weaponText;

    /// <summary>Shows the rules; <paramref name="weapon"/> is the only weapon type allowed, None for all.</summary>
    public void Show(VEKTRoomInfo info, string mapName, GameModeSettings? mode, GunType weapon)
    {
        ArgumentNullException.ThrowIfNull(info);
        Set(mapText, (mapName ?? string.Empty).ToUpperInvariant());
        // Without a mode the enum's own name is shown; BuildRoomInfo then supplies FFA.
        Set(modeText, (mode?.ModeName ?? info.gameMode.ToString()).ToUpperInvariant());
        Set(maxPlayersText, info.maxPlayers.ToString(CultureInfo.InvariantCulture));
        Set(goalText, info.goal.ToString(CultureInfo.InvariantCulture) + " " + (mode?.GoalName ?? string.Empty).ToUpperInvariant());
        // Seconds to minutes: 600 shows as "10 MIN".
        Set(timeText, (info.time / 60).ToString(CultureInfo.InvariantCulture) + " MIN");
        Set(maxPingText, info.maxPing.ToString(CultureInfo.InvariantCulture) + " MS");
        Set(botsText, info.withBots ? "ON" : "OFF");
        Set(friendlyFireText, info.friendlyFire ? "ON" : "OFF");
        Set(autoTeamText, info.autoTeamSelection ? "AUTO" : "CHOOSE");
        Set(roundsText, info.roundStyle == RoundStyle.Rounds ? "ROUNDS" : "ONE MATCH");
        // Capitals are applied after formatting, so the inserted weapon type is capitalised too.
        Set(weaponText, (weapon == GunType.None ? AllWeaponsText
            : string.Format(CultureInfo.InvariantCulture, vx_GameTexts.OnlyWeaponType, weapon)).ToUpperInvariant());
    }

    private static void Set(Text? text, string value)
    {
        // A label left unassigned is skipped, so a window may omit some.
        if (text != null)
            text.Value = value;
    }
}
