using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The scoreboard protocol over the service's player and room properties (match counters, teams, team scores, the
/// room's mode), the game data's mode, class and weapon look-ups, and small utilities. Counters and team scores are
/// added on the server, so additions from several clients at once all count.
/// </summary>
public static class vx_Extensions
{
    public const string PlayerClassPreferenceFormat = "{0}.playerclass";

    // ---------------------------------------------------------------- player counters

    /// <summary>The integer under the key; 0 for no player, a missing key or a value of another type.</summary>
    public static int GetIntProp(this RelayPlayer? player, string propKey) =>
        player != null && player.CustomProperties.TryGet(propKey, out int value) ? value : 0;

    public static int GetPlayerScore(this RelayPlayer? player) => GetIntProp(player, PropertiesKeys.PlayerScore);

    public static int GetKills(this RelayPlayer? player) => GetIntProp(player, PropertiesKeys.PlayerKills);

    public static int GetDeaths(this RelayPlayer? player) => GetIntProp(player, PropertiesKeys.PlayerDeaths);

    public static int GetAssists(this RelayPlayer? player) => GetIntProp(player, PropertiesKeys.PlayerAssists);

    public static bool TryGetProp(this RelayPlayer? player, string propKey, out object? value)
    {
        value = null;
        return player != null && player.CustomProperties.TryGetValue(propKey, out value);
    }

    /// <summary>Adds to a counter. In a room the server adds, so concurrent additions by several clients all count,
    /// and this client's copy takes the addition at once until the server's sum replaces it: what was just added is
    /// read back in the same frame (a bonus stored with the match at once is not lost). Outside a room the local
    /// player's own table changes at once.</summary>
    public static void PostIntProp(this RelayPlayer? player, int valueToAdd, string propKey)
    {
        if (player == null)
            return;
        int current = GetIntProp(player, propKey);
        if (!player.AddToProperty(propKey, valueToAdd))
        {
            player.SetProperties(new PropertyTable { [propKey] = current + valueToAdd });
            return;
        }
        // The server refuses a sum past the integer range, so the copy only takes one that fits.
        long sum = (long)current + valueToAdd;
        if (sum is >= int.MinValue and <= int.MaxValue
            && (!player.CustomProperties.TryGetValue(propKey, out object? held) || held is int))
            player.CustomProperties[propKey] = (int)sum;
    }

    public static void PostKill(this RelayPlayer? player, int amount) => PostIntProp(player, amount, PropertiesKeys.PlayerKills);

    public static void PostDeaths(this RelayPlayer? player, int amount) => PostIntProp(player, amount, PropertiesKeys.PlayerDeaths);

    public static void PostAssist(this RelayPlayer? player, int amount) => PostIntProp(player, amount, PropertiesKeys.PlayerAssists);

    /// <summary>Adds the amount that the "Filter_LocalScoreAdd" filters make of <paramref name="scoreToAdd"/>; the
    /// local player's positive additions are also announced on the event bus.</summary>
    public static void PostScore(this RelayPlayer? player, int scoreToAdd)
    {
        if (player == null)
            return;
        int amount = vx_Hook.ApplyFilters(vx_Hook.Filter_LocalScoreAdd, scoreToAdd);
        PostIntProp(player, amount, PropertiesKeys.PlayerScore);
        if (amount >= 1 && player.IsLocal)
            vx_EventHandler.Player.onAddedScore?.Invoke(amount);
    }

    // ---------------------------------------------------------------- teams

    /// <summary>The "Team" property; None for no player or a missing key.</summary>
    public static Team GetPlayerTeam(this RelayPlayer? player) =>
        player != null && player.CustomProperties.TryGetValue(PropertiesKeys.PlayerTeam, out object? value)
            && EnumReader.TryRead(value, out Team team)
            ? team
            : Team.None;

    /// <summary>Stores the team as its 32-bit number.</summary>
    public static void SetPlayerTeam(this RelayPlayer? player, Team team) =>
        player?.SetProperties(new PropertyTable { [PropertiesKeys.PlayerTeam] = (int)team });

    /// <summary>Whether the player's team is the local player's (two players without a team are team mates).</summary>
    public static bool IsTeamMate(this RelayPlayer? player) =>
        GetPlayerTeam(player) == GetPlayerTeam(vx_RelayNetwork.LocalPlayer);

    public static RelayPlayer[] GetPlayersInTeam(this RelayPlayer[] players, Team team) =>
        Array.FindAll(players, p => GetPlayerTeam(p) == team);

    public static Team OppsositeTeam(this Team team) => team switch
    {
        Team.Team1 => Team.Team2,
        Team.Team2 => Team.Team1,
        _ => Team.All,
    };

    public static string GetTeamName(this Team team) => team switch
    {
        Team.Team1 => vx_GameData.Instance?.team1.Name ?? string.Empty,
        Team.Team2 => vx_GameData.Instance?.team2.Name ?? string.Empty,
        _ => "Solo",
    };

    /// <summary>The team's colour; white for other values. An alpha above 0 replaces the colour's own.</summary>
    public static Color GetTeamColor(this Team team, float alpha)
    {
        Color color = team switch
        {
            Team.Team1 => vx_GameData.Instance?.team1.TeamColor ?? Color.White,
            Team.Team2 => vx_GameData.Instance?.team2.TeamColor ?? Color.White,
            _ => Color.White,
        };
        if (alpha > 0f)
            color.A = alpha;
        return color;
    }

    // ---------------------------------------------------------------- room values

    public static int GetRoomScore(this RelayRoom? room, Team team)
    {
        string? key = TeamScoreKey(team);
        return key != null && room != null && room.CustomProperties.TryGet(key, out int score) ? score : 0;
    }

    /// <summary>Adds to a team's score on the server, so points credited by several clients at once all count.
    /// Nothing for None; any team other than Team1 scores for Team2.</summary>
    public static void SetTeamScore(this RelayRoom? room, Team team, int scoreToAdd)
    {
        if (team == Team.None || room == null)
            return;
        room.AddToProperty(team == Team.Team1 ? PropertiesKeys.RoomTeam1Score : PropertiesKeys.RoomTeam2Score, scoreToAdd);
    }

    /// <summary>The room's "rGm" as a mode (the enumeration or its number); FFA for no room or no such property.</summary>
    public static GameMode GetGameMode(this RelayRoom? room)
    {
        if (room == null || !room.CustomProperties.TryGetValue(PropertiesKeys.RoomGameMode, out object? value))
            return GameMode.FFA;
        return value switch
        {
            GameMode mode => mode,
            int n => (GameMode)n,
            _ => GameMode.FFA,
        };
    }

    /// <summary>A new record of the room's framework rules, read from its properties.</summary>
    public static VEKTRoomInfo GetRoomInfo(this RelayRoom room) => new(room);

    // ---------------------------------------------------------------- game modes, classes and weapons

    public static GameModeSettings? GetModeInfo(this GameMode mode) =>
        vx_GameData.Instance?.gameModes.Find(m => m.gameMode == mode);

    public static GameModeSettings? GetGameModeInfo(this GameMode mode) => vx_GameData.Instance?.GetGameModeInfo(mode);

    public static string GetName(this GameMode mode) => GetModeInfo(mode)?.ModeName ?? "Not define: " + mode;

    public static bool IsOneTeamMode(this GameMode mode) => !(vx_GameData.Instance?.IsTeamMode(mode) ?? false);

    public static string DisplayName(this PlayerClass playerClass) =>
        vx_GameData.Instance?.GetPlayerClassData(playerClass)?.DisplayName ?? string.Empty;

    /// <summary>The name of the class's icon picture.</summary>
    public static string Icon(this PlayerClass playerClass) =>
        vx_GameData.Instance?.GetPlayerClassData(playerClass)?.ClassIcon ?? string.Empty;

    public static void SavePlayerClass(this PlayerClass playerClass) =>
        Engine.Current.Prefs.SetInt(PlayerClassPreferenceKey, (int)playerClass);

    /// <summary>The stored class, Assault when none is stored; the argument is not used.</summary>
    public static PlayerClass GetSavePlayerClass(this PlayerClass playerClass) => GetSavePlayerClass();

    /// <summary>The stored class, Assault when none is stored. A stored number that names no class (a damaged or
    /// foreign preference) also gives Assault, with a warning.</summary>
    public static PlayerClass GetSavePlayerClass()
    {
        int stored = Engine.Current.Prefs.GetInt(PlayerClassPreferenceKey, (int)PlayerClass.Assault);
        if (Enum.IsDefined((PlayerClass)stored))
            return (PlayerClass)stored;
        Log.Warning($"The stored player class {stored} names no class; {PlayerClass.Assault} is used.");
        return PlayerClass.Assault;
    }

    public static vx_GunInfo? GetGunInfo(int gunId) => vx_GameData.Instance?.GetWeapon(gunId);

    /// <summary>The weapon's name; "Gun ID: " and the number when the table has no such row.</summary>
    public static string GetWeaponName(int gunId)
    {
        List<vx_GunInfo>? weapons = vx_GameData.Instance?.AllWeapons;
        return weapons != null && gunId >= 0 && gunId < weapons.Count
            ? weapons[gunId].Name
            : "Gun ID: " + gunId.ToString(CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- display

    /// <summary>"&lt;b&gt;role&lt;/b&gt; nick" with the role the game gave the player (<see cref="PlayerRoles"/>),
    /// else the bare nick name; both escaped, so they show as written and never add markup of their own. The
    /// "UserRole" property a player writes about himself is not a role.</summary>
    public static string NickNameAndRole(this RelayPlayer player) => PlayerRoles.NameWithRole(player);

    public static string[] AsStringArray(this int[] values, string endoint) =>
        Array.ConvertAll(values, v => v.ToString(CultureInfo.InvariantCulture) + endoint);

    public static string Localized(this string str, string key, bool plural = false, string defaultText = "") => str;

    public static string Localized(this string str, int id, bool plural = false) => str;

    // ---------------------------------------------------------------- utilities

    /// <summary>Calls <paramref name="callback"/> after <paramref name="time"/> seconds of game time, in a routine of
    /// <paramref name="component"/>.</summary>
    public static void InvokeAfter(this Component component, float time, Action? callback) =>
        component.StartRoutine(WaitThenCall(time, callback));

    /// <summary>range.X ≤ value ≤ range.Y.</summary>
    public static bool IsWithinRange(this Vector2 range, float value) => range.X <= value && value <= range.Y;

    /// <summary>Layer 0's current state is still within its first pass, or layer 0 is in a transition.</summary>
    public static bool IsPlaying(this Animator animator) =>
        animator.GetCurrentAnimatorStateInfo(0).NormalizedTime <= 1f || animator.IsInTransition(0);

    /// <summary>Routes the source to the first group of the global references' mixer that matches the name; the
    /// source keeps its routing, with a warning, when none matches.</summary>
    public static void AssignMixerGroup(this AudioSource source, string mixerName)
    {
        if (vx_GlobalReferences.I?.VEKTAudioMixer is not { } mixer)
            return;
        AudioMixerGroup[] groups = mixer.FindMatchingGroups(mixerName);
        if (groups.Length == 0)
        {
            Log.Warning("The mixer '" + mixerName + "' was not found in the Audio Mixer");
            return;
        }
        source.OutputAudioMixerGroup = groups[0];
    }

    public static bool isLocalPlayerCollider(Collider collider) => collider.CompareTag(vx_VEKT.LOCAL_PLAYER_TAG);

    /// <summary>
    /// A new empty object under <paramref name="t"/>'s parent, at t's local placement with keepPosition (else at the
    /// parent's origin), scale one. With moveToNewParent t moves under it keeping its world placement, and with
    /// keepPosition as well t is reset to the new parent's origin, so that the new object takes over t's placement.
    /// </summary>
    public static Transform CreateParent(this Transform t, string name, bool moveToNewParent, bool keepPosition)
    {
        Transform parent = new SceneObject(name).Transform;
        parent.SetParent(t.Parent, keepWorldPose: false);
        parent.LocalPosition = keepPosition ? t.LocalPosition : Vector3.Zero;
        parent.LocalEulerAngles = keepPosition ? t.LocalEulerAngles : Vector3.Zero;
        parent.LocalScale = Vector3.One;
        if (moveToNewParent)
        {
            t.SetParent(parent, keepWorldPose: true);
            if (keepPosition)
            {
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
            }
        }
        return parent;
    }

    public static int GetEntityIdSafe(this EngineObject obj) => obj.InstanceId;

    /// <summary>Every bit of <paramref name="lookingForFlag"/> is set in <paramref name="value"/> (a zero flag always
    /// is), for enumerations over 32-bit integers.</summary>
    public static bool IsEnumFlagPresent<T>(this T value, T lookingForFlag) where T : struct, Enum
    {
        if (Unsafe.SizeOf<T>() != sizeof(int))
            throw new ArgumentException($"{typeof(T).Name} is not an enumeration over 32-bit integers.");
        int flag = Unsafe.As<T, int>(ref lookingForFlag);
        return (Unsafe.As<T, int>(ref value) & flag) == flag;
    }

    /// <summary>The same test for enumerations over bytes.</summary>
    public static bool IsByteEnumFlagPresent<T>(this T value, T lookingForFlag) where T : struct, Enum
    {
        if (Unsafe.SizeOf<T>() != sizeof(byte))
            throw new ArgumentException($"{typeof(T).Name} is not an enumeration over bytes.");
        byte flag = Unsafe.As<T, byte>(ref lookingForFlag);
        return (Unsafe.As<T, byte>(ref value) & flag) == flag;
    }

    private static string PlayerClassPreferenceKey =>
        string.Format(CultureInfo.InvariantCulture, PlayerClassPreferenceFormat, PropertiesKeys.ProductName);

    private static string? TeamScoreKey(Team team) => team switch
    {
        Team.Team1 => PropertiesKeys.RoomTeam1Score,
        Team.Team2 => PropertiesKeys.RoomTeam2Score,
        _ => null,
    };

    private static IEnumerator WaitThenCall(float time, Action? callback)
    {
        yield return new WaitSeconds(time);
        callback?.Invoke();
    }
}
