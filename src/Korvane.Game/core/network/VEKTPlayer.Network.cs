using Korvane.Platform;
using Korvane.Relay;
using VEKT.Internal;
using VEKT.Runtime.AI;

/// <summary>The actor's network view and the look-ups through it.</summary>
public partial class VEKTPlayer
{
    protected RelayView? m_actorView;

    public VEKTPlayer()
    {
    }

    /// <summary>
    /// A record built from a network view and its spawn data: a real player's item 0 is its team and its name is the
    /// view owner's nick name; a bot's items 0 and 1 are its name and team. Spawn data come from another client, so
    /// an item of the wrong type is skipped with a warning and its field keeps its default.
    /// </summary>
    public VEKTPlayer(RelayView? view, bool isRealPlayer, bool isAlive)
    {
        this.isRealPlayer = isRealPlayer;
        this.isAlive = isAlive;
        if (view == null)
            return;
        Actor = view.Transform;
        ActorView = view;
        AimPosition = Actor;
        if (view.InstantiationData is not { } data)
            return;
        if (isRealPlayer)
        {
            Name = view.Owner?.NickName ?? string.Empty;
            Team = ReadTeam(data, 0, view);
            return;
        }
        if (data.Length > 0 && data[0] is string botName)
            Name = botName;
        else
            Log.Warning($"The spawn data of {view} carry no bot name in item 0.");
        Team = ReadTeam(data, 1, view);
    }

    /// <summary>The actor's network view; setting one also takes its view id.</summary>
    public RelayView? ActorView
    {
        get => m_actorView;
        set
        {
            m_actorView = value;
            if (value != null)
                m_viewID = value.ViewId;
        }
    }

    /// <summary>The view owner's actor number; -1 without a view or owner.</summary>
    public int ActorNumber => m_actorView?.Owner?.ActorNumber ?? -1;

    /// <summary>A real player whose view belongs to this client.</summary>
    public bool IsLocal => m_actorView != null && m_actorView.IsMine && isRealPlayer;

    public bool IsTeamMateOfLocalPlayer() => Team == vx_VEKT.LocalPlayer.Team;

    /// <summary>The view's owner when there is a view, otherwise the first player of the room with this name.</summary>
    public RelayPlayer? GetNetworkPlayer()
    {
        if (m_actorView != null)
            return m_actorView.Owner;
        foreach (RelayPlayer player in vx_RelayNetwork.PlayerList)
        {
            if (player.NickName == Name)
                return player;
        }
        return null;
    }

    /// <summary>The bot roster's record for this name; an empty record with the name when the roster has none.</summary>
    public VEKTBotProperties GetBotStats()
    {
        if (vx_AIMananger.Instance?.GetBotStatistics(Name) is { } stats)
            return stats;
        Log.Warning("Bot " + Name + " not found in AI Manager, this could be a de-sync issue.");
        return new VEKTBotProperties { Name = Name };
    }

    /// <summary>"Kills", "Deaths" and "Score" of a player's properties or a bot's statistics; any other key warns and
    /// gives <paramref name="defaultValue"/>.</summary>
    public object? GetPlayerPropertie(string key, object? defaultValue)
    {
        if (key is not ("Kills" or "Deaths" or "Score"))
        {
            Log.Warning("Property " + key + " has not been setup yet.");
            return defaultValue;
        }
        if (isRealPlayer)
            return vx_Extensions.GetIntProp(GetNetworkPlayer(), key);
        VEKTBotProperties stats = GetBotStats();
        return key switch
        {
            "Kills" => stats.Kills,
            "Deaths" => stats.Deaths,
            _ => stats.Score,
        };
    }

    /// <summary>The match manager's local actor when it has that view id, else the first other actor with it; none
    /// without a match manager.</summary>
    public static VEKTPlayer? FindActorByNetView(int viewID) => vx_GameManager.Instance?.GetVEKTActor(viewID);

    private static Team ReadTeam(object?[] data, int index, RelayView view)
    {
        if (index < data.Length && EnumReader.TryRead(data[index], out Team team))
            return team;
        Log.Warning($"The spawn data of {view} carry no team in item {index}.");
        return Team.None;
    }
}
