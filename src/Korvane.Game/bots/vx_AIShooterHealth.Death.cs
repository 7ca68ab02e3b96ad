/*
 * Ends a bot's life along one of two paths. ApplyDamage calls Death when a hit takes Health below
 * 1, and RpcSyncHealth calls LieFallen when the master reports health 0 to a copy that never saw
 * the lethal hit. Both set the shared _dead flag first and return if it was already set; SetHealth
 * clears it when it replaces the health with a positive amount. Death then shuts the bot down
 * locally, settles the killer and raises the death events, and only the master goes on to the
 * roster and the destroy call.
 */
using Korvane.Characters;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Runtime.AI;

/// <summary>
/// The bot's death, run on every client by the hit that took its health below 1. Every client ends the bot's play;
/// the client whose player made the kill credits it, the master credits a killing bot, hands the bot to the roster
/// and tells every client to drop the body.
/// </summary>
public partial class vx_AIShooterHealth
{
    /// <summary>
    /// FocusOnAttacker skips a body whose name contains "(die)", so this text must keep that part.
    /// BotName and the killer's name strip the whole suffix again.
    /// </summary>
    public const string DieSuffix = " (die)";
    public const string UnknownKiller = "Unknown";
    public const string KillerNotFoundWarning = "Bot with viewId {0} kill another bot but he was not found in the scene.";
    public const string KillerMissingLog = "Bot who kill this bot can't be found";

    /// <summary>The pooled marker left where a team-mate bot died, when the map pools one.</summary>
    public const string DeathIcon = DeathIconMarker.PoolName;

    /// <summary>Runs the death once: <paramref name="killerViewId"/> and <paramref name="killedByBot"/> name the
    /// killer, <paramref name="weaponName"/> and <paramref name="damage"/> the lethal hit.</summary>
    public void Death(int killerViewId, bool killedByBot, string weaponName, DamageData damage)
    {
        ArgumentNullException.ThrowIfNull(damage);
        if (_dead)
            return;
        // Set before any callback runs, so a second call to Death made from one of them returns at
        // the test above.
        _dead = true;
        KillerViewId = killerViewId;
        // ApplyDamage lets a bot's own hit through only when the weapon name contains "Grenade",
        // so this is a bot killed by its own grenade.
        bool selfKill = killedByBot && killerViewId == OwnViewId;
        vx_AIShooter? brain = m_AIShooter;
        string botName = BotName;
        if (brain is not null)
        {
            // While the brain exists, IsDeath() reads this flag rather than _dead, so it is what
            // makes ApplyDamage and DoDamage drop later hits.
            brain.IsDeath = true;
            brain.OnDeath();
        }
        SceneObject.Name += DieSuffix;
        if (references?.m_botAimTarget is { } aim && aim.IsAlive())
            aim.Name += DieSuffix;
        references?.shooterWeapon?.OnDeath();
        if (brain is not null)
            brain.Enabled = false;
        references?.onDie?.Invoke();
        if (vx_RelayNetwork.IsMasterClient && brain?.Agent is { } agent && agent.IsAlive() && agent.Enabled)
            agent.IsStopped = true;
        RelayView? view = NetView;
        if (vx_GameManager.Instance is { } manager && view is { ViewId: > 0 } && manager.GetVEKTActor(view.ViewId) is { } record)
            record.isAlive = false;

        int localView = vx_VEKT.LocalPlayer.ViewID;
        // A killer view of 0 means a hit without an attacker; the test above 0 keeps it from
        // matching a local view id that is also 0.
        if (!killedByBot && killerViewId > 0 && killerViewId == localView)
            CreditLocalKill(botName, weaponName, damage);
        string killerName = UnknownKiller;
        vx_AIShooter? killerBot = null;
        if (killedByBot)
        {
            // A self-kill uses the brain at hand. Otherwise the bot is looked up through its
            // network view, and by view id in the bot manager if that finds none, so it can still
            // be null here.
            killerBot = selfKill ? brain : RelayNetwork.FindView(killerViewId)?.GetComponent<vx_AIShooter>() ?? vx_AIMananger.GetBot(killerViewId);
            // The killer may have fallen before its hit landed, and its object name then ends in
            // the suffix, which must not reach the feed or the death event.
            if (killerBot is not null)
                killerName = string.IsNullOrEmpty(killerBot.AIName) ? killerBot.SceneObject.Name.Replace(DieSuffix, string.Empty, StringComparison.Ordinal) : killerBot.AIName;
            // Every client runs Death, so without this test each would add the kill and send its
            // own feed line.
            if (vx_RelayNetwork.IsMasterClient)
                CreditBotKill(killerBot, killerName, selfKill, killerViewId, botName, damage, weaponName);
        }
        else if (killerViewId > 0 && RelayNetwork.FindView(killerViewId) is { } killerView)
        {
            killerName = killerView.SceneObject.Name;
        }

        if (vx_VEKT.RoomGameMode.CurrentGameModeData is { showDeathIconsOnTeammates: true } && brain is not null
            && brain.AITeam == vx_VEKT.LocalPlayer.Team && !vx_VEKT.RoomGameMode.IsOneTeamMode)
            DeathIconMarker.Place(Transform.Position, Transform.Rotation);

        var death = new vx_EventHandler.PlayerDeathData
        {
            Player = new VEKTPlayer(view, false, false),
            KillerName = killerName,
        };
        vx_EventHandler.DispatchRemotePlayerDeath(death);
        vx_EventHandler.onPlayerDeath?.Invoke(death);

        // Runs on every client, so it has to stay above the master-only return.
        vx_AIMananger.SetBotDeath(botName);
        if (!vx_RelayNetwork.IsMasterClient)
            return;
        // For a player's kill killerBot is still null, so the roster receives no killer
        // references.
        if (brain is not null)
            vx_AIMananger.Instance?.OnBotDeath(brain, killerBot?.References);
        // Sent unbuffered, unlike the call in DestroyEntity: a later joiner learns of the fall
        // from the health the master sends it.
        if (view is { ViewId: > 0 } && vx_RelayNetwork.InRoom)
            view.Call(CallTarget.All, BotCommandCall.Destroy(instant: false, damage));
    }

    /// <summary>A copy that came in after the bot fell: it falls here too, as every other client shows it, with nobody
    /// credited and no hit able to kill it again; the master's respawn brings the new body.</summary>
    private void LieFallen()
    {
        if (_dead)
            return;
        _dead = true;
        if (m_AIShooter is { } brain)
        {
            brain.IsDeath = true;
            brain.OnDeath();
            brain.Enabled = false;
        }
        SceneObject.Name += DieSuffix;
        if (references?.m_botAimTarget is { } aim && aim.IsAlive())
            aim.Name += DieSuffix;
        references?.shooterWeapon?.OnDeath();
        references?.onDie?.Invoke();
        if (vx_GameManager.Instance is { } manager && NetView is { ViewId: > 0 } view && manager.GetVEKTActor(view.ViewId) is { } record)
            record.isAlive = false;
        // Origin and hit point are both the bot's own position, so this substitute hit gives the
        // ragdoll no direction.
        if (references?.aiAnimation is { } body && body.IsAlive())
            body.Ragdolled(new DamageData { OriginPosition = Transform.Position, HitPoint = Transform.Position });
    }

    /// <summary>
    /// Without an AIName the object's name serves, minus the suffix: "Guard (die)" gives "Guard",
    /// the same before and after the fall.
    /// </summary>
    private string BotName => m_AIShooter is { AIName.Length: > 0 } brain ? brain.AIName : SceneObject.Name.Replace(DieSuffix, string.Empty, StringComparison.Ordinal);

    // The local player's kill: the kill-feed line, and the kill and score unless the rules say otherwise.
    private void CreditLocalKill(string botName, string weaponName, DamageData damage)
    {
        int gunId;
        bool headShot = damage.IsHeadShot;
        if (weaponName.Contains("cmd:", StringComparison.Ordinal))
        {
            // Removes every occurrence, because DoDamage already prefixes SpecialWeaponName and
            // WeaponNameOf adds the prefix again: "cmd:cmd:X" becomes "X".
            string name = weaponName.Replace("cmd:", string.Empty, StringComparison.Ordinal);
            int index = vx_KillFeedBase.Instance?.GetCustomIconIndex(name) ?? -1;
            // A custom icon found at index 2 becomes -3, which keeps it apart from weapon ids,
            // which index AllWeapons from 0 up.
            gunId = -index - 1;
        }
        else
        {
            gunId = vx_GameData.Instance?.GetWeaponID(weaponName) ?? -1;
            // An explosive kill is no headshot in the feed line, the score or the kill event. An
            // id of 0 or more proves the game data exists, since a missing instance yields -1.
            if (gunId >= 0 && vx_GameData.Instance!.AllWeapons[gunId].Family.Explosive)
                headShot = false;
        }
        RelayPlayer? local = vx_RelayNetwork.LocalPlayer;
        Team localTeam = local.GetPlayerTeam();
        Team botTeam = m_AIShooter?.AITeam ?? Team.None;
        bool oneTeam = vx_RelayNetwork.CurrentRoom is null || vx_VEKT.RoomGameMode.IsOneTeamMode;
        if (vx_KillFeedBase.Instance is { } feed)
        {
            var line = new vx_KillFeedBase.FeedData { LeftText = vx_RelayNetwork.NickName, RightText = botName, Team = localTeam };
            line.AddData(KillFeedPayload.GunId, gunId);
            line.AddData(KillFeedPayload.HeadShot, headShot);
            feed.SendKillMessageEvent(line);
        }
        // Killing a team-mate, possible with friendly fire, still shows in the feed but earns no
        // kill or score and raises no local kill event.
        if (!oneTeam && botTeam == localTeam)
            return;
        BotKillConsideration rule = vx_GameData.CoreSettings.howConsiderBotsEliminations;
        // && binds tighter than ||: in one-team mode the bot's team is ignored, while in team
        // modes a bot on Team.All does not count.
        bool counts = oneTeam || botTeam != Team.All && botTeam != localTeam;
        if (rule != BotKillConsideration.DoNotCountAtAll && counts)
        {
            local.PostKill(1);
            vx_RoomSettings.IncreaseMatchPersistData("bot-kills", 1);
            // Any other rule that counts bots gives the kill alone, without score or a headshot
            // tally.
            if (rule == BotKillConsideration.SameAsRealPlayers)
            {
                // Each part passes its own filter before being summed and posted once: filtered
                // values of 100 and 25 post 125 for a headshot.
                int score = vx_Hook.ApplyFilters(vx_Hook.Filter_KillScore, vx_GameData.ScoreSettings.ScorePerKill);
                if (headShot)
                {
                    vx_GameManager.Headshots++;
                    score += vx_Hook.ApplyFilters(vx_Hook.Filter_HeadShotScore, vx_GameData.ScoreSettings.ScorePerHeadShot);
                }
                local.PostScore(score);
            }
        }
        // Raised even when the rule above counted nothing, so listeners cannot take it as proof of
        // a credited kill.
        vx_EventHandler.DispatchLocalKillEvent(new KillInfo
        {
            Killer = vx_RelayNetwork.NickName,
            Killed = botName,
            KillMethod = weaponName,
            GunID = gunId,
            Cause = DamageCause.Player,
            FromPosition = damage.OriginPosition,
            ToPosition = Transform.Position,
            byHeadShot = headShot,
        });
    }

    // On the master: a killing bot gets the kill in the roster and the kill feed shows it.
    private void CreditBotKill(vx_AIShooter? killerBot, string killerName, bool selfKill, int killerViewId, string botName,
        DamageData damage, string weaponName)
    {
        // A self-kill adds no kill to the roster, yet the feed line below is still sent, with the
        // bot's name on both sides.
        if (!selfKill)
        {
            if (killerBot is not null)
                vx_AIMananger.SetBotKill(killerName);
            else
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, KillerNotFoundWarning, killerViewId), this);
        }
        if (vx_KillFeedBase.Instance is { } feed)
        {
            var line = new vx_KillFeedBase.FeedData { LeftText = killerName, RightText = botName, Team = killerBot?.AITeam ?? Team.None };
            line.AddData(KillFeedPayload.GunId, vx_GameData.Instance?.GetWeaponID(weaponName) ?? -1);
            line.AddData(KillFeedPayload.HeadShot, damage.IsHeadShot);
            feed.SendKillMessageEvent(line);
        }
        if (killerBot is null)
            Log.Info(KillerMissingLog, this);
    }
}
