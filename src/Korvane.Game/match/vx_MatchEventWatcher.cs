/*
 * Hits fill the lists and deaths turn them into assists, through event handlers that are attached
 * only while the component is enabled. Two paths run side by side: the local player's hits are
 * settled on that player's own client by a remote death, the bots' hits on the master by a player
 * death. Actors are matched purely by name, so a hit's HitName must equal the Name of the player
 * who dies.
 */
using VEKT.Internal;

/// <summary>
/// The kill-assist watcher: it remembers whom the local player (and, on the master, each bot) damaged, and credits
/// an assist when somebody else makes the kill. Its lists live as long as the scene.
/// </summary>
public class vx_MatchEventWatcher : vx_Behaviour
{
    /// <summary>Actors the local player damaged that have not died since.</summary>
    public List<string> hitEnemies = new();

    /// <summary>Master client only: for each bot, the actors it damaged.</summary>
    public Dictionary<string, List<string>> botsHits = new(StringComparer.Ordinal);

    public static vx_MatchEventWatcher? Instance => SceneInstance<vx_MatchEventWatcher>.Get();

    /// <summary>
    /// False as well when the game data or the mode's info is null. It is tested when a hit is
    /// recorded, not when the death arrives.
    /// </summary>
    private static bool AssistsAllowed =>
        vx_GameData.Instance?.GetGameModeInfo(vx_RelayNetwork.CurrentRoom.GetGameMode()) is { AllowKillAssist: true };

    protected override void OnEnabled()
    {
        base.OnEnabled();
        vx_EventHandler.onLocalPlayerHitEnemy += OnLocalPlayerHitEnemy;
        vx_EventHandler.onRemotePlayerDeath += OnRemotePlayerDeath;
        vx_EventHandler.onPlayerDeath += OnPlayerDeath;
        vx_EventHandler.Bots.onBotHitPlayer += OnBotHitPlayer;
    }

    /// <summary>
    /// The events are static, so a handler left attached would still run on a disabled watcher.
    /// </summary>
    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalPlayerHitEnemy -= OnLocalPlayerHitEnemy;
        vx_EventHandler.onRemotePlayerDeath -= OnRemotePlayerDeath;
        vx_EventHandler.onPlayerDeath -= OnPlayerDeath;
        vx_EventHandler.Bots.onBotHitPlayer -= OnBotHitPlayer;
        base.OnDisabled();
    }

    private void OnLocalPlayerHitEnemy(VEKTHitData hit)
    {
        // Keeping a name once lets a single Remove clear it on death.
        if (AssistsAllowed && !hitEnemies.Contains(hit.HitName) && hit.HitName != vx_RelayNetwork.NickName)
            hitEnemies.Add(hit.HitName);
    }

    private void OnRemotePlayerDeath(vx_EventHandler.PlayerDeathData death)
    {
        string dead = death.Player?.Name ?? string.Empty;
        // Remove both tests and clears, and runs first, so the player's own kill empties the entry
        // without an assist.
        if (!hitEnemies.Remove(dead) || death.KillerName == vx_RelayNetwork.NickName)
            return;
        vx_EventHandler.DispatchLocalKillAssist(new vx_EventHandler.KillAssistData { KilledPlayer = dead });
        vx_RelayNetwork.LocalPlayer.PostAssist(1);
        vx_RelayNetwork.LocalPlayer.PostScore(vx_GameData.ScoreSettings.ScorePerKillAssist);
    }

    private void OnBotHitPlayer(VEKTHitData hit)
    {
        // A null name would throw as a dictionary key.
        if (!vx_RelayNetwork.IsMasterClient || !AssistsAllowed || string.IsNullOrEmpty(hit.PlayerAutorName))
            return;
        if (!botsHits.TryGetValue(hit.PlayerAutorName, out List<string>? victims))
            botsHits[hit.PlayerAutorName] = victims = new List<string>();
        if (!victims.Contains(hit.HitName) && hit.HitName != hit.PlayerAutorName)
            victims.Add(hit.HitName);
    }

    private void OnPlayerDeath(vx_EventHandler.PlayerDeathData death)
    {
        if (!vx_RelayNetwork.IsMasterClient)
            return;
        string dead = death.Player?.Name ?? string.Empty;
        // Only the inner lists change, so the enumeration stays valid. One death can credit
        // several bots: if two hit the victim and a third actor kills, both get an assist.
        foreach ((string bot, List<string> victims) in botsHits)
        {
            if (bot != death.KillerName && victims.Remove(dead))
                vx_AIMananger.SetBotAssist(bot);
        }
    }
}
