using System.Collections;
using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Runtime.AI;

/// <summary>The local player's team, spawns and respawns.</summary>
public partial class vx_GameManager
{
    /// <summary>A one-shot test before a local spawn: false cancels that spawn.</summary>
    public delegate bool SpawnFilter(string template, Vector3 position, Quaternion rotation, Team team, int skinId);

    private Queue<SpawnFilter>? _spawnFilters;
    private bool m_enterInGame;

    /// <summary>The local player has spawned once in this scene.</summary>
    public bool FirstSpawnDone
    {
        get => m_enterInGame;
        set => m_enterInGame = value;
    }

    /// <summary>
    /// The team the local player may join: in a one-team mode the one asked for; otherwise None unless Team1 or
    /// Team2 is asked; a full team gives the other one (None when both are full); a team with fewer players wins
    /// over the one asked for; with equal players the team with fewer bots (not counting replaced ones).
    /// </summary>
    public Team GetAdmissionTeam(Team preferred)
    {
        if (isOneTeamMode)
            return preferred;
        RelayPlayer[] others = Array.FindAll(vx_RelayNetwork.PlayerListOthers, p => !p.IsInactive);
        (int, int)? bots = null;
        if (vx_AIMananger.Instance is { } roster)
        {
            bots = (roster.BotsStatistics.Count(b => b.Team == Team.Team1 && b.GameState != BotGameState.Replaced),
                roster.BotsStatistics.Count(b => b.Team == Team.Team2 && b.GameState != BotGameState.Replaced));
        }
        (int team1, int team2) = CountTeams(others);
        return GetAdmissionTeam(preferred, team1, team2, vx_RelayNetwork.CurrentRoom?.MaxPlayers ?? 0, bots);
    }

    /// <summary>The admission rule of a team mode over the other players' counts, the room's maximum and the bots of
    /// each team (none without a bot roster).</summary>
    public static Team GetAdmissionTeam(Team preferred, int team1, int team2, int maxPlayers, (int Team1, int Team2)? bots)
    {
        if (preferred is not (Team.Team1 or Team.Team2))
            return Team.None;
        int cap = Math.Max(1, maxPlayers / 2);
        if (team1 >= cap)
            return team2 < cap ? Team.Team2 : Team.None;
        if (team2 >= cap)
            return Team.Team1;
        if (team1 != team2)
            return team1 < team2 ? Team.Team1 : Team.Team2;
        if (bots is not { } count || count.Team1 == count.Team2)
            return preferred;
        return count.Team1 < count.Team2 ? Team.Team1 : Team.Team2;
    }

    /// <summary>The local player joins the admitted team (once per scene), announced in the kill feed, and spawns
    /// unless the mode makes joiners of a running round wait. In a room with team seats the place is first claimed on
    /// the server, and the join goes on once the claim holds (see <see cref="IsClaimingSeat"/>).</summary>
    public void JoinTeam(Team team)
    {
        if (Joined || IsClaimingSeat)
            return;
        _seatAttempts = 0;
        TryJoinTeam(team);
    }

    private void TryJoinTeam(Team preferred)
    {
        Team team = GetAdmissionTeam(preferred);
        if (team == Team.None)
            return;
        if (UsesTeamSeats())
        {
            ClaimSeat(preferred, team);
            return;
        }
        CompleteJoin(team);
    }

    private void CompleteJoin(Team team)
    {
        string nick = vx_RelayNetwork.NickName;
        if (isOneTeamMode)
        {
            vx_KillFeedBase.Instance?.SendLocalJoinMessage();
        }
        else
        {
            vx_KillFeedBase.Instance?.SendTeamHighlightMessage(nick,
                string.Format(CultureInfo.InvariantCulture, "{0} {1}", vx_GameTexts.JoinIn, team.GetTeamName()), team);
        }
        if (!vx_PlayerSelector.InMatch)
            vx_UtilityHelper.LockCursor(true);
        vx_EventHandler.Player.onLocalJoinTeam?.Invoke(team);
        if (vx_VEKT.RoomGameMode.CurrentGameModeData is { onRoundStartedSpawn: GameModeSettings.RoundStartedSpawn.WaitUntilRoundFinish }
            && IsGamePlaying())
        {
            onWaitUntilRoundFinish?.Invoke(team);
            SetLocalPlayerToTeam(team);
            return;
        }
        SpawnPlayer(team);
    }

    /// <summary>Sets the local player's "Team" property and team without spawning.</summary>
    public void SetLocalPlayerToTeam(Team team)
    {
        vx_RelayNetwork.LocalPlayer.SetPlayerTeam(team);
        vx_VEKT.LocalPlayer.Team = team;
        if (team != Team.None && !Joined)
            vx_EventHandler.Player.onLocalJoinAsPlayer?.Invoke();
        Joined = true;
    }

    /// <summary>Replaces the local body with a new one for the team, through the operator selector. False while
    /// spawning is blocked, after the round finished, or when no body was made.</summary>
    public bool SpawnPlayer(Team playerTeam)
    {
        if (IsLocalWaitingForSpawn)
        {
            Log.Warning("Player is not allowed to spawn yet.");
            return false;
        }
        if (LocalPlayer.IsAlive())
            vx_RelayNetwork.Destroy(LocalPlayer!);
        if (GameFinish)
        {
            vx_RoomCameraBase.Instance?.SetActive(false);
            return false;
        }
        SetLocalPlayerToTeam(playerTeam);
        return vx_PlayerSelector.SpawnPlayerModel(playerTeam);
    }

    /// <summary>
    /// Picks a spawn point and the team's template from the game data, lets "Filter_PlayerPrefabToInstance" replace
    /// the template and skin, and instantiates the body; true when a body was made (or the custom handler took it).
    /// </summary>
    public bool SpawnPlayerModel(Team playerTeam)
    {
        if (customLocalSpawnHandler != null)
        {
            customLocalSpawnHandler(playerTeam);
            return true;
        }
        Vector3 position = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        vx_SpawnPointManagerBase.Instance?.GetPlayerSpawnPosition(playerTeam, out position, out rotation);
        vx_GameData? data = vx_GameData.Instance;
        string template = (playerTeam == Team.Team2 ? data?.Player2 : data?.Player1) ?? string.Empty;
        int skinId = (playerTeam == Team.Team2 ? data?.Player2SkinID : data?.Player1SkinID) ?? 0;
        object?[] asked = [template, playerTeam, skinId];
        if (vx_Hook.ApplyFilters(vx_Hook.Filter_PlayerPrefabToInstance, (object?)asked) is object?[] chosen)
        {
            if (chosen.Length > 0 && chosen[0] is string replaced)
                template = replaced;
            if (chosen.Length > 2 && chosen[2] is int skin)
                skinId = skin;
        }
        if (!InstancePlayer(template, position, rotation, playerTeam, skinId))
            return false;
        OnPostSpawn(false);
        return true;
    }

    /// <summary>
    /// Instantiates the local body over the network with the spawn data [team, skin] and what "PlayerNetInstanceData"
    /// appends, after the queued spawn filters agreed (one false cancels this spawn). False outside a room, when a
    /// filter refuses or when the template cannot be built.
    /// </summary>
    public bool InstancePlayer(string template, Vector3 position, Quaternion rotation, Team team, int skinId)
    {
        if (!vx_RelayNetwork.InRoom)
            return false;
        while (_spawnFilters is { Count: > 0 })
        {
            if (!_spawnFilters.Dequeue()(template, position, rotation, team, skinId))
                return false;
        }
        object?[] own = [team, skinId];
        object?[] data = vx_Hook.ApplyFilters(vx_Hook.PlayerNetInstanceData, (object?)own) as object?[] ?? own;
        LastInstancedPlayerPrefab = template;
        SceneObject? body = RelayNetwork.Instantiate(template, position, rotation, 0, data);
        if (body == null)
            return false;
        LocalPlayer = body;
        LocalPlayerReferences = body.GetComponent<vx_PlayerReferences>();
        LocalActor.Actor = body.Transform;
        LocalActor.ActorView = GetRelayView(body);
        LocalActor.Team = team;
        LocalActor.AimPosition = LocalPlayerReferences?.BotAimTarget ?? body.Transform;
        Log.Info(template);
        vx_EventHandler.DispatchPlayerLocalSpawnEvent();
        return true;
    }

    /// <summary>Queues a one-shot spawn filter; the filters are asked oldest first.</summary>
    public static void AddSpawnFilter(SpawnFilter filter)
    {
        if (Instance is not { } manager)
            return;
        (manager._spawnFilters ??= new Queue<SpawnFilter>()).Enqueue(filter);
    }

    /// <summary>After a body exists: set-up, crosshair on, pointer hidden, in play.</summary>
    public static void OnPostSpawn(bool skipFade)
    {
        if (Instance is not { } manager)
            return;
        manager.AfterSpawnSetup(skipFade);
        manager.FirstSpawnDone = true;
        vx_CrosshairBase.Instance?.Show(true);
        vx_UtilityHelper.LockCursor(true);
        vx_GamePadPointer.SetActivePointer(false);
        IsLocalPlaying = true;
    }

    /// <summary>Room camera off, the black screen cleared (unless <paramref name="skipFade"/>), the pointer hidden
    /// unless the pause menu is open; the first spawn starts the play time.</summary>
    public void AfterSpawnSetup(bool skipFade)
    {
        vx_RoomCameraBase.Instance?.SetActive(false);
        if (!skipFade)
            vx_UIReferences.Instance?.FinalFade(false, false, 0f);
        if (!vx_PauseMenuBase.IsMenuOpen)
            vx_UtilityHelper.LockCursor(true);
        // The scene's first body starts the play time. Joined cannot tell it: spawning sets the team, and with it
        // Joined, before the body comes, so the time spent choosing a team counted as played.
        if (!FirstSpawnDone)
            StartPlayTime = Engine.Time.TimeSinceStart;
        Joined = true;
    }

    /// <summary>Removes the local body; the room camera follows <paramref name="ActiveCamera"/>.</summary>
    public void DestroyPlayer(bool ActiveCamera)
    {
        if (LocalPlayer.IsAlive())
            vx_RelayNetwork.Destroy(LocalPlayer!);
        vx_RoomCameraBase.Instance?.SetActive(ActiveCamera);
    }

    public void SpawnPlayerWithCurrentTeam() => SpawnPlayer(vx_RelayNetwork.LocalPlayer.GetPlayerTeam());

    public void SpawnPlayerIfAlreadyInstanced()
    {
        if (LocalPlayer.IsAlive())
            SpawnPlayerWithCurrentTeam();
    }

    public static void AllowPlayerToSpawn()
    {
        if (Instance is { } manager)
            manager.IsLocalWaitingForSpawn = false;
    }

    /// <summary>The "Action_RespawnLocalPlayer" hook: a respawn after the core settings' respawn time.</summary>
    public void RespawnLocalPlayer(object?[] args) => RespawnLocalPlayerAfter(-1f, true);

    /// <summary>Respawns after <paramref name="respawnTime"/> seconds (negative: the core settings' time, then
    /// "Filter_LocalRespawnTime"), behind a short fade of the black screen.</summary>
    public void RespawnLocalPlayerAfter(float respawnTime, bool doFadeIn)
    {
        if (respawnTime < 0f)
            respawnTime = vx_GameData.CoreSettings.PlayerRespawnTime;
        if (overrideRespawnFunction != null)
        {
            overrideRespawnFunction(respawnTime);
            return;
        }
        respawnTime = vx_Hook.ApplyFilters(vx_Hook.Filter_LocalRespawnTime, respawnTime);
        StartRoutine(RespawnWait(respawnTime, doFadeIn));
    }

    private IEnumerator RespawnWait(float respawnTime, bool doFadeIn)
    {
        float fade = Math.Min(respawnTime / 3f, 0.4f);
        yield return new WaitSeconds(Math.Max(respawnTime - fade - 0.5f, 0.5f));
        vx_NamePlateBase.BlockDraw = true;
        if (!GameFinish && doFadeIn)
            vx_UIReferences.Instance?.FadeBlackScreen(1f, fade);
        yield return new WaitSeconds(fade);
        if (SpawnPlayer(vx_RelayNetwork.LocalPlayer.GetPlayerTeam()))
            vx_KillCamBase.Instance?.SetActive(false);
        vx_UIReferences.Instance?.FadeBlackScreen(0f, fade);
        vx_NamePlateBase.BlockDraw = false;
    }
}
