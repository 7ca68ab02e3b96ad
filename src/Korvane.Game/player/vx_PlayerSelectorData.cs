using System.Globalization;
using Korvane.Platform;

/// <summary>
/// The operator selector's settings asset (resource "PlayerSelector"): the operators, which of them each team may
/// play, the bot templates per team, and whether operators are chosen in the match or beforehand. The chosen operator
/// of each team and the favourite team are stored on the device.
/// </summary>
public class vx_PlayerSelectorData
{
    public const string ResourceName = "PlayerSelector";
    public const string OPERATORS_KEY = "vekt.operators";
    public const string FAV_TEAM_KEY = "vekt.operators.favteam";

    public enum PSType
    {
        InMatch = 0,
        InLobby = 1,
    }

    private sealed class Statics
    {
        public vx_PlayerSelectorData? Cached;
        public readonly Dictionary<string, int> BotModels = new(StringComparer.Ordinal);
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    public List<vx_PlayerSelectorInfo> AllPlayers = new();
    public List<int> Team1Players = new();
    public List<int> Team2Players = new();
    public List<int> FFAPlayers = new();

    /// <summary>Bot templates by name.</summary>
    public List<string> Team1Bots = new();
    public List<string> Team2Bots = new();

    public PSType PlayerSelectorMode = PSType.InLobby;
    public bool RandomizeBots = true;
    public bool useInOfflineMode = true;

    /// <summary>Builds the in-match selection screen into the scene; none leaves maps without one.</summary>
    public Func<vx_PlayerSelector>? inMatchUIPrefab;

    /// <summary>The asset, loaded on first use; none when the game registers none.</summary>
    public static vx_PlayerSelectorData? Instance
    {
        get
        {
            Statics s = State.Value;
            if (s.Cached == null && Engine.CurrentOrNull is { } engine && engine.Resources.IsRegistered(ResourceName))
                s.Cached = engine.Resources.Load<vx_PlayerSelectorData>(ResourceName);
            return s.Cached;
        }
    }

    /// <summary>The bot template index remembered per bot name and team, for the life of the process.</summary>
    public static Dictionary<string, int> cacheBotsModels => State.Value.BotModels;

    /// <summary>The stored operator of the team; without one, the first operator the team may play.</summary>
    public int GetTeamOperatorID(Team team) => Engine.Current.Prefs.GetInt(OperatorKey(team), DefaultOperator(team));

    public void SetTeamOperator(int operatorID, Team team) => Engine.Current.Prefs.SetInt(OperatorKey(team), operatorID);

    public Team GetFavoriteTeam()
    {
        int stored = Engine.Current.Prefs.GetInt(FAV_TEAM_KEY, (int)Team.Team1);
        return stored is (int)Team.Team1 or (int)Team.Team2 ? (Team)stored : Team.Team1;
    }

    public void SetFavoriteTeam(Team team) => Engine.Current.Prefs.SetInt(FAV_TEAM_KEY, (int)team);

    /// <summary>The stored operator of the team; teams None and All play the favourite team's.</summary>
    public vx_PlayerSelectorInfo? GetSelectedPlayerFromTeam(Team team)
    {
        if (team is Team.None or Team.All)
            team = GetFavoriteTeam();
        return GetPlayerByIndex(GetTeamOperatorID(team));
    }

    /// <summary>The operator at that index of the full list; an index outside it gives the first with a warning.</summary>
    public vx_PlayerSelectorInfo? GetPlayerByIndex(int id)
    {
        if (AllPlayers.Count == 0)
            return null;
        if (id < 0 || id >= AllPlayers.Count)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Player ID {0} is not listed in the All Players List of PlayerSelector.", id));
            id = 0;
        }
        return AllPlayers[id];
    }

    /// <summary>The operator at <paramref name="index"/> of the team's list (free-for-all's for other teams).</summary>
    public vx_PlayerSelectorInfo? GetPlayer(Team team, int index)
    {
        List<int> list = TeamList(team);
        if (index < 0 || index >= list.Count)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Player ID {0} in the player list for team {1} is not listed.", index, team));
            return AllPlayers.Count > 0 ? AllPlayers[0] : null;
        }
        return GetPlayerByIndex(list[index]);
    }

    /// <summary>The operators the team may play, each marked with its index and the team.</summary>
    public List<vx_PlayerSelectorInfo> GetPlayerList(Team team)
    {
        var result = new List<vx_PlayerSelectorInfo>();
        foreach (int id in TeamList(team))
        {
            if (GetPlayerByIndex(id) is not { } info)
                continue;
            info.ID = AllPlayers.IndexOf(info);
            info.team = team;
            result.Add(info);
        }
        return result;
    }

    /// <summary>The operator's index in the full list, or -1.</summary>
    public int GetPlayerID(string name) => AllPlayers.FindIndex(p => p.Name == name);

    public string[] AllPlayerStringList() => AllPlayers.ConvertAll(p => p.Name).ToArray();

    /// <summary>A bot template for the team: one remembered for the bot's name and team, else a random non-empty one
    /// (then remembered under the name). None for an empty list.</summary>
    public string? GetRandomBotForTeam(Team team, string? botName)
    {
        List<string> list = team == Team.Team2 ? Team2Bots : Team1Bots;
        if (list.Count == 0)
            return null;
        string? key = string.IsNullOrEmpty(botName) ? null : string.Format(CultureInfo.InvariantCulture, "{0}{1}", botName, (int)team);
        if (key != null && cacheBotsModels.TryGetValue(key, out int remembered) && remembered < list.Count && !string.IsNullOrEmpty(list[remembered]))
            return list[remembered];
        int index = 0;
        for (int i = 0; i < list.Count; i++)
        {
            index = Engine.Current.Random.Range(0, list.Count);
            if (!string.IsNullOrEmpty(list[index]))
                break;
        }
        if (string.IsNullOrEmpty(list[index]))
            return null;
        if (key != null)
            cacheBotsModels[key] = index;
        return list[index];
    }

    /// <summary>One game item per operator, its id the operator's index; empty entries are skipped.</summary>
    public static List<VEKTGameItem> CollectDefaultItems()
    {
        var items = new List<VEKTGameItem>();
        if (Instance is not { } data)
            return items;
        for (int i = 0; i < data.AllPlayers.Count; i++)
        {
            vx_PlayerSelectorInfo info = data.AllPlayers[i];
            if (string.IsNullOrEmpty(info.Name))
                continue;
            items.Add(new VEKTGameItem { Name = info.Name, Icon = info.Icon, IconSprite = info.IconSprite, Unlockability = info.Unlockability, ItemID = i });
        }
        return items;
    }

    /// <summary>Builds the in-match selection screen into the current scene when the asset has one.</summary>
    public vx_PlayerSelector? InitInMatchUI() => inMatchUIPrefab?.Invoke();

    private List<int> TeamList(Team team) => team switch
    {
        Team.Team1 => Team1Players,
        Team.Team2 => Team2Players,
        _ => FFAPlayers,
    };

    /// <summary>A team with no stored choice plays the first operator listed for it, so a Team2 player never starts
    /// as an operator only Team1 lists.</summary>
    private int DefaultOperator(Team team)
    {
        List<int> list = TeamList(team);
        return list.Count > 0 ? list[0] : 0;
    }

    private static string OperatorKey(Team team) => OPERATORS_KEY + team;
}
