using VEKT.Internal;

/// <summary>
/// The view after the local player's death. Other parts find it through <see cref="Instance"/>, switch it on after a
/// death with <see cref="SetTarget(KillCamInfo)"/> and off at a spawn, a new round or the end of the match.
/// </summary>
public abstract partial class vx_KillCamBase : vx_Behaviour
{
    /// <summary>The scene's kill cam, found on first use (also while its object is switched off).</summary>
    public static vx_KillCamBase? Instance => SceneInstance<vx_KillCamBase>.Get(includeInactive: true);

    /// <summary>Switches the kill cam's object on or off.</summary>
    public virtual void SetActive(bool active) => SceneObject.SetActive(active);

    /// <summary>Chooses what to watch after a death; returns the kill cam to switch on.</summary>
    public abstract vx_KillCamBase SetTarget(KillCamInfo info);

    /// <summary>Moves on to the next player that can be watched.</summary>
    public abstract void FindATarget();

    /// <summary>The match's other actors the local player may watch: all of them, or only team-mates while the game
    /// mode does not allow watching enemies. A new list.</summary>
    public virtual List<VEKTPlayer> GetSpectateList()
    {
        if (vx_GameManager.Instance is not { } manager)
            return new List<VEKTPlayer>();
        if (vx_VEKT.RoomGameMode.CurrentGameModeData is { AllowSpectateEnemies: false })
        {
            Team local = vx_RelayNetwork.LocalPlayer.GetPlayerTeam();
            return manager.OthersActorsInScene.FindAll(a => a.Team == local);
        }
        return new List<VEKTPlayer>(manager.OthersActorsInScene);
    }

    /// <summary>The first other actor of the local player's team with a living body, or none.</summary>
    public VEKTPlayer? GetAFriendInstance()
    {
        if (vx_GameManager.Instance is not { } manager)
            return null;
        Team local = vx_RelayNetwork.LocalPlayer.GetPlayerTeam();
        foreach (VEKTPlayer actor in manager.OthersActorsInScene)
        {
            if (actor.Team == local && !actor.IsDeathOrNull())
                return actor;
        }
        return null;
    }
}
