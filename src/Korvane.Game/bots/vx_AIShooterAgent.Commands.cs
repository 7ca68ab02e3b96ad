using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>The brain's command channel: the master tells every other copy of the bot its target, its posture, a
/// respawn and its end. A copy hears only the current master's stamped sender.</summary>
public partial class vx_AIShooterAgent
{
    /// <summary>Sends a command with no extra data, or with one extra key and value.</summary>
    public void SendCommand(CallTarget target, AIRemoteCallType type, string? key = null, object? value = null)
    {
        if (View is { } view)
            view.Call(target, BotCommandCall.Of(type, key, value));
    }

    [RemoteCall]
    private void RPCShooterBot(BotCommandCall call, RelayMessageInfo info)
    {
        if (!MasterAuthority.IsMaster(info.SenderActorNumber, RPC_NAME))
            return;
        if (!call.TryGetType(out AIRemoteCallType type))
        {
            Log.Warning($"{RPC_NAME} without a known command type was ignored.");
            return;
        }
        CountCommand(type);
        switch (type)
        {
            case AIRemoteCallType.SyncTarget:
                ApplySyncedTarget(call.TargetView);
                break;
            case AIRemoteCallType.CrouchState:
                if (call.Crouch is { } crouch)
                    ApplyCrouch(crouch);
                break;
            case AIRemoteCallType.Respawn:
                DoAliveRespawn();
                break;
            case AIRemoteCallType.DestroyBot:
                if (call.Instant)
                {
                    if (vx_RelayNetwork.IsMasterClient)
                        vx_RelayNetwork.Destroy(SceneObject);
                    break;
                }
                OnDeathCommand(call.Damage, info);
                break;
        }
    }

    private void CountCommand(AIRemoteCallType type)
    {
        foreach (AIRemoteCallCount entry in networkMessagesCounts)
        {
            if (entry.CallType == type)
            {
                entry.Count++;
                return;
            }
        }
        networkMessagesCounts.Add(new AIRemoteCallCount { CallType = type, Count = 1 });
    }

    private void ApplySyncedTarget(int viewId)
    {
        if (viewId == -1)
        {
            Target = null;
            return;
        }
        if (FindPlayerRoot(viewId) is not { } root)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Couldn't find the network view: {0}", viewId));
            return;
        }
        if (root.GetComponent<vx_PlayerReferencesCommon>() is { } hub && vx_AIMananger.AimTargetOf(hub) is { } target)
            Target = target;
    }

    private void ApplyCrouch(bool crouch)
    {
        IsCrouch = crouch;
        Anim?.SetBool(animationHash[0], crouch);
    }

    /// <summary>Brings the living bot back: full health, no target, decisions paused for 2 s; the master also moves
    /// it to the next spawn point of its team.</summary>
    public void DoAliveRespawn()
    {
        if (Agent is { } agent)
            agent.IsStopped = false;
        AIHealth?.SetHealth(100, true);
        isGameStarted = false;
        Target = null;
        targetVisible = false;
        Invoke(nameof(ResumeAfterRespawn), 2f);
        if (!vx_RelayNetwork.IsMasterClient || vx_SpawnPointManagerBase.Instance?.GetSequentialSpawnPoint(AITeam) is not { } point)
            return;
        point.GetSpawnPosition(out System.Numerics.Vector3 position, out System.Numerics.Quaternion rotation);
        Agent?.Warp(position);
        Transform.SetPositionAndRotation(position, rotation);
    }

    private void ResumeAfterRespawn() => isGameStarted = ClockStarted;

    private void OnDeathCommand(DamageData? damage, RelayMessageInfo info)
    {
        OnDeathRagdoll(damage);
        float respawn = vx_GameData.CoreSettings.PlayerRespawnTime;
        if (vx_MatchTimeManagerBase.ServerTime - info.SentAt > respawn + 1f)
            Log.Warning("The death call get with too much delay.");
        Invoke(nameof(CheckLeftBehind), respawn + 2f);
    }

    private void CheckLeftBehind()
    {
        if (vx_VEKT.RoomGameMode.CurrentGameModeData is { onRoundStartedSpawn: GameModeSettings.RoundStartedSpawn.WaitUntilRoundFinish })
            return;
        if (SceneObject.IsAlive())
            Log.Warning("For some reason this bot has not been destroyed yet.");
    }

    // The body part turns the bot into a ragdoll with the lethal damage.
    partial void OnDeathRagdoll(DamageData? damage);
}
