using Korvane.Platform;
using Korvane.Relay;

/// <summary>
/// The player object's set-up component: when the object is created it decides whether this copy is the local player
/// or a remote copy and prepares it (which scripts and child objects stay active, tag, layer, name, field of view),
/// and announces remote copies to the match. The team comes from the spawn data, which is peer data: a block whose
/// team or skin is not of the expected type and range prepares a remote copy only as far as turning its local-only
/// parts off, with a warning, and never announces it.
/// </summary>
public partial class vx_PlayerSettings : vx_RelayHelper
{
    public const string LocalTag = "Player";
    public const string RemoteTag = "Remote";

    /// <summary>The side this player copy plays for.</summary>
    public Team PlayerTeam;

    /// <summary>Components switched off on the local copy.</summary>
    public List<Component> RemoteOnlyScripts = new();

    /// <summary>Components switched off on remote copies.</summary>
    public List<Component> LocalOnlyScripts = new();

    /// <summary>Deactivated on remote copies (first-person cameras and arms).</summary>
    public SceneObject? LocalObjects;

    /// <summary>Deactivated on the local copy (the third-person body).</summary>
    public SceneObject? RemoteObjects;

    /// <summary>Where a carried flag is attached; the object itself when none is set.</summary>
    public Transform? FlagPosition;

    /// <summary>The body point that aim and carry logic use.</summary>
    public Transform? carrierPoint;

    private vx_PlayerReferences? _playerReferences;
    private bool _listening;
    private bool _announced;

    /// <summary>False only for offline test play of a map that is not a multiplayer scene.</summary>
    public bool IsNetworkPlayer { get; private set; } = true;

    /// <summary>Whether the set-up found the spawn data malformed and left the copy unannounced.</summary>
    public bool RejectedSpawnData { get; private set; }

    public vx_PlayerReferences? PlayerReferences => _playerReferences.IsAlive() ? _playerReferences : _playerReferences = GetComponentInParent<vx_PlayerReferences>();

    /// <summary>The team is the local player's and the room plays a team mode.</summary>
    public bool isTeamMate =>
        vx_RelayNetwork.LocalPlayer is { } local && PlayerTeam == local.GetPlayerTeam()
        && vx_RelayNetwork.CurrentRoom is not null && !vx_VEKT.RoomGameMode.CurrentGameModeID.IsOneTeamMode();

    /// <summary>
    /// Reads the team (item 0, a defined <see cref="Team"/>) and, when present, the skin id (item 1, an int of 0 or
    /// more) of a spawn-data block; false for anything else.
    /// </summary>
    public static bool TryReadSpawnData(object?[]? data, out Team team)
    {
        team = Team.None;
        if (data is not { Length: > 0 } || data[0] is not Team read || !Enum.IsDefined(read))
            return false;
        if (data.Length > 1 && data[1] is not int { } skin)
            return false;
        if (data.Length > 1 && (int)data[1]! < 0)
            return false;
        team = read;
        return true;
    }

    /// <summary>Re-applies the runtime "FOV" setting to the player camera.</summary>
    public void OnGameSettingsChanged()
    {
        if (PlayerReferences is { } hub)
            hub.DefaultCameraFOV = PlayerSettingValues.Float("FOV", 65f);
    }

    protected override void OnCreated()
    {
        bool inRoom = vx_RelayNetwork.IsConnectedInRoom;
        if (!inRoom && vx_VEKT.IsMultiplayerScene)
            return;
        RelayView? view = View;
        if (!vx_VEKT.IsMultiplayerScene && !inRoom)
        {
            PlayerTeam = Team.All;
            vx_UtilityHelper.LockCursor(true);
            IsNetworkPlayer = false;
            LocalSetUp();
            return;
        }
        IsNetworkPlayer = true;
        bool mine = view is null || view.IsMine;
        if (!TryReadSpawnData(view?.InstantiationData, out Team team))
        {
            RejectedSpawnData = true;
            Log.Warning($"Player object '{Name}' came with malformed spawn data; it is left unannounced.");
            if (!mine)
            {
                SwitchOff(LocalOnlyScripts, LocalObjects);
                SceneObject.Tag = RemoteTag;
                return;
            }
            team = vx_VEKT.LocalPlayer.Team;
        }
        PlayerTeam = team;
        if (mine)
            LocalSetUp();
        else
            RemoteSetUp(view!);
    }

    protected override void OnDisabled()
    {
        StopRoutine(_spawnEffect);
        _spawnEffect = null;
        SetDeafultWeaponRender();
        if (!_listening)
            return;
        _listening = false;
        vx_EventHandler.onGameSettingsChange -= OnGameSettingsChanged;
    }

    protected override void OnDestroyed()
    {
        if (!_announced)
            return;
        _announced = false;
        vx_EventHandler.DispatchRemoteActorChange(new vx_EventHandler.PlayerChangeData
        {
            PlayerName = Name,
            VEKTActor = null!,
            IsAlive = false,
            NetworkView = null,
        });
    }

    private void LocalSetUp()
    {
        string nick = vx_RelayNetwork.NickName;
        if (!string.IsNullOrEmpty(nick))
            SceneObject.Name = nick;
        SwitchOff(RemoteOnlyScripts, RemoteObjects);
        SceneObject.Tag = LocalTag;
        if (vx_GameData.Instance is { } data)
            SceneObject.Layer = data.tagsAndLayersSettings.GetLocalPlayerLayerIndex();
        StartSpawnEffect();
        if (PlayerReferences is { } hub)
            hub.DefaultCameraFOV = PlayerSettingValues.Float("FOV", 65f);
        if (_listening)
            return;
        _listening = true;
        vx_EventHandler.onGameSettingsChange += OnGameSettingsChanged;
    }

    private void RemoteSetUp(RelayView view)
    {
        SwitchOff(LocalOnlyScripts, LocalObjects);
        SceneObject.Tag = RemoteTag;
        if (vx_GameData.Instance is { } data && data.tagsAndLayersSettings.RemotePlayerRootLayer > 0)
            SceneObject.Layer = TagsAndLayersSettings.GetLayerMaskIndex(data.tagsAndLayersSettings.RemotePlayerRootLayer);
        string owner = view.Owner?.NickName ?? string.Empty;
        var actor = new VEKTPlayer
        {
            Name = owner,
            Team = PlayerTeam,
            Actor = Transform,
            isRealPlayer = true,
            isAlive = true,
            ActorView = view,
            AimPosition = carrierPoint,
        };
        _announced = true;
        vx_EventHandler.DispatchRemoteActorChange(new vx_EventHandler.PlayerChangeData
        {
            PlayerName = owner,
            VEKTActor = actor,
            IsAlive = true,
            NetworkView = view,
        });
    }

    private static void SwitchOff(List<Component> scripts, SceneObject? objects)
    {
        foreach (Component script in scripts)
        {
            if (script.IsAlive())
                script.Enabled = false;
        }
        if (objects.IsAlive())
            objects!.SetActive(false);
    }
}
