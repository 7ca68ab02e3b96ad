using System.Numerics;
using Korvane.Content;
using Korvane.Platform;
using Korvane.Relay;
using VEKT.Runtime.AI;

/// <summary>
/// The death sequence, run by every copy that applied the owner's health of 0: each machine does its own share.
/// The owner ends local play, counts the death, asks for a respawn and removes the body on the network; the client
/// whose player made the kill credits itself; every other copy announces the remote death. The killer is known by
/// the actor number the owner verified, so players who share a nick name are each credited for their own kills.
/// </summary>
public partial class vx_PlayerHealthManager
{
    /// <summary>Seconds between the owner's death and the body's removal.</summary>
    public const float DestroyDelay = 0.3f;

    /// <summary>Starts the death sequence once; a second lethal outcome does nothing.</summary>
    public void PlayerDie(string killer, bool headShot, DamageCause cause, int gunID, Vector3 hitPos, int senderActorNumber)
    {
        if (isDead)
            return;
        isDead = true;
        if (IsOwnerCopy)
        {
            vx_VEKT.LocalPlayer.IsAlive = false;
            vx_EventHandler.DispatchPlayerLocalDeathEvent();
        }
        Die(killer, headShot, cause, gunID, hitPos, senderActorNumber);
    }

    /// <summary>The shares of the death sequence, in order.</summary>
    public void Die(string killer, bool isHeadshot, DamageCause cause, int gunID, Vector3 hitPos, int senderActorNumber)
    {
        isDead = true;
        Transform.SetParent(null, true);
        Vector3 capsuleVelocity = Vector3.Zero;
        if (PlayerReferences?.characterController is { } capsule)
        {
            capsuleVelocity = capsule.Velocity;
            capsule.Enabled = false;
        }
        RelayView? view = NetView;
        if (vx_GameManager.Instance is { } manager && view is { ViewId: > 0 } && manager.GetVEKTActor(view.ViewId) is { } record)
            record.isAlive = false;
        vx_GunInfo? weapon = vx_GameData.Instance?.GetWeapon(gunID);
        PlayerReferences?.onDie?.Invoke();
        FallAsRagdoll(weapon, hitPos, capsuleVelocity);
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            Transform.GetChild(i).SceneObject.SetActive(false);
        string killMethod = cause.ToString();
        if (weapon is not null && (cause is DamageCause.Player or DamageCause.Bot or DamageCause.Explosion || (cause & DamageCause.Weapon) != 0))
            killMethod = weapon.Name;
        var death = new vx_EventHandler.PlayerDeathData
        {
            Player = new VEKTPlayer(view, true, false),
            KillerName = killer,
        };
        vx_EventHandler.onPlayerDeath?.Invoke(death);
        if ((cause & DamageCause.Bot) != 0 && (!vx_RelayNetwork.InRoom || vx_RelayNetwork.IsMasterClient))
            CreditKillingBot(isHeadshot, gunID);
        if (IsOwnerCopy)
        {
            OwnerDeath(killer, cause, gunID);
            return;
        }
        if (lastDamageGiverActorNumber != 0 && lastDamageGiverActorNumber == LocalActorNumber && lastDamageGiverActorNumber != OwnActorNumber)
            AddKill(isHeadshot, killMethod, gunID, cause, hitPos);
        if (vx_VEKT.RoomGameMode.CurrentGameModeData is { showDeathIconsOnTeammates: true } && PlayerReferences is { IsTeamMateOfLocalPlayer: true })
            DeathIconMarker.Place(Transform.Position, Transform.Rotation);
        vx_EventHandler.DispatchRemotePlayerDeath(death);
    }

    /// <summary>The body leaves the player and falls: the owner's with its capsule's velocity (and its weapon
    /// hidden when dropped weapons are on), a remote copy's with the motion the owner last sent. A grenade or
    /// launcher kill pushes it away from where the hit came from.</summary>
    private void FallAsRagdoll(vx_GunInfo? weapon, Vector3 hitPos, Vector3 capsuleVelocity)
    {
        if (PlayerReferences is not { playerRagdoll: { } ragdoll } hub || !ragdoll.IsAlive())
            return;
        var info = new vx_PlayerRagdollBase.RagdollInfo
        {
            ForcePosition = hitPos,
            IsFromExplosion = weapon?.Family.Explosive == true,
            AutoDestroy = true,
        };
        if (!IsOwnerCopy)
        {
            info.Velocity = GetComponent<vx_PlayerNetwork>()?.networkVelocity ?? Vector3.Zero;
            ragdoll.Ragdolled(info);
            return;
        }
        info.Velocity = capsuleVelocity;
        if (vx_GameData.CoreSettings.DropWeaponOnDeath && hub.remoteWeapons.IsAlive())
        {
            hub.remoteWeapons!.SceneObject.SetActive(false);
            info.RightHandChild = hub.remoteWeapons.Transform;
        }
        ragdoll.SetLocalRagdoll(info);
    }

    private void OwnerDeath(string killer, DamageCause cause, int gunID)
    {
        if (vx_VEKT.RoomGameMode.CurrentGameModeData is not { } mode || mode.onPlayerDie == GameModeSettings.PlayerDieRule.SpawnAfterDelay)
            vx_Hook.DoAction(vx_Hook.Action_RespawnLocalPlayer);
        // A bot's hit carries the weapon's flag beside the bot's.
        bool botKill = (cause & DamageCause.Bot) != 0;
        if (!botKill || vx_GameData.CoreSettings.howConsiderBotsEliminations == BotKillConsideration.SameAsRealPlayers)
            vx_RelayNetwork.LocalPlayer.PostDeaths(1);
        StartKillCam(killer, gunID);
        // A death by one's own hand: the verified killer is this client (a fall, a suicide, one's own grenade).
        if (lastDamageGiverActorNumber == OwnActorNumber || !vx_RelayNetwork.InRoom && killer == vx_RelayNetwork.NickName)
        {
            string text = cause == DamageCause.FallDamage ? vx_GameTexts.DeathByFall : vx_GameTexts.CommittedSuicide;
            vx_KillFeedBase.Instance?.SendTeamHighlightMessage(vx_RelayNetwork.NickName, text, vx_RelayNetwork.LocalPlayer.GetPlayerTeam());
        }
        Invoke(nameof(DestroyEntity), DestroyDelay);
    }

    /// <summary>
    /// On the master, who drives the bots: the bot the lethal hit names gets its kill, its score and its mode's point
    /// on every client, and the kill feed shows the line. The name is the one the player's owner verified against the
    /// master's stamp on the hit, and it must name a bot of the roster here. A bot that kills a team-mate (friendly
    /// fire) shows in the feed and earns nothing, as a player's team kill does.
    /// </summary>
    private void CreditKillingBot(bool isHeadshot, int gunID)
    {
        if (vx_AIMananger.Instance?.GetBotStatistics(lastDamageGiverActor) is not { } record)
        {
            Log.Warning($"'{Name}' was killed by a bot's hit naming '{lastDamageGiverActor}', who is no bot of the roster here; nobody is credited.");
            return;
        }
        bool oneTeam = vx_RelayNetwork.CurrentRoom is null || vx_VEKT.RoomGameMode.IsOneTeamMode;
        if (vx_KillFeedBase.Instance is { } feed)
        {
            var line = new vx_KillFeedBase.FeedData { LeftText = record.Name, RightText = SceneObject.Name, Team = oneTeam ? Team.All : record.Team };
            line.AddData(KillFeedPayload.GunId, gunID < DamageData.SpecialWeaponIdOffset ? gunID : DamageData.SpecialWeaponIdOffset - 1 - gunID);
            line.AddData(KillFeedPayload.HeadShot, isHeadshot);
            feed.SendKillMessageEvent(line);
        }
        if (!oneTeam && PlayerReferences is { } hub && hub.PlayerTeam == record.Team)
            return;
        vx_AIMananger.SetBotKill(record.Name);
    }

    /// <summary>The killer's credit, on the killer's client: the kill, the score (with the head-shot bonus) and the
    /// local kill event. A team kill in a team mode earns nothing.</summary>
    public void AddKill(bool isHeadshot, string weaponName, int gunID, DamageCause cause, Vector3 direction)
    {
        int feedGunID = gunID < DamageData.SpecialWeaponIdOffset ? gunID : DamageData.SpecialWeaponIdOffset - 1 - gunID;
        RelayPlayer? local = vx_RelayNetwork.LocalPlayer;
        bool oneTeam = vx_RelayNetwork.CurrentRoom is not null && vx_VEKT.RoomGameMode.IsOneTeamMode;
        Team localTeam = local.GetPlayerTeam();
        if (vx_KillFeedBase.Instance is { } feed)
        {
            var line = new vx_KillFeedBase.FeedData { LeftText = vx_RelayNetwork.NickName, RightText = SceneObject.Name, Team = localTeam };
            line.AddData(KillFeedPayload.GunId, feedGunID);
            line.AddData(KillFeedPayload.HeadShot, isHeadshot);
            feed.SendKillMessageEvent(line);
        }
        if (!oneTeam && PlayerReferences is { } hub && hub.PlayerTeam == localTeam)
            return;
        local.PostKill(1);
        vx_GameScoreSettings scores = vx_GameData.ScoreSettings;
        int headshotScore = vx_Hook.ApplyFilters(vx_Hook.Filter_HeadShotScore, scores.ScorePerHeadShot);
        int killScore = vx_Hook.ApplyFilters(vx_Hook.Filter_KillScore, scores.ScorePerKill);
        int score = killScore;
        if (isHeadshot)
        {
            score += headshotScore;
            vx_GameManager.Headshots++;
        }
        vx_EventHandler.DispatchLocalKillEvent(new KillInfo
        {
            Killer = vx_RelayNetwork.NickName,
            Killed = SceneObject.Name,
            KillMethod = weaponName,
            GunID = feedGunID,
            Cause = cause,
            FromPosition = direction,
            ToPosition = Transform.Position,
            byHeadShot = isHeadshot,
        });
        Team victimTeam = NetView?.Owner.GetPlayerTeam() ?? Team.None;
        if (oneTeam || victimTeam != Team.All && victimTeam != localTeam)
            local.PostScore(score);
    }
}
