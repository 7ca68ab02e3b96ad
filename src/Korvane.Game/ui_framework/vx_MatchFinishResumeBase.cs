using VEKT.Internal;

/// <summary>The interface's end-of-match summary: it gathers and shows the local player's results, saves them and
/// leads back to the lobby.</summary>
public abstract partial class vx_MatchFinishResumeBase : vx_Behaviour
{
    /// <summary>The scene's summary, found on first use; none when the scene has none.</summary>
    public static vx_MatchFinishResumeBase? Instance => SceneInstance<vx_MatchFinishResumeBase>.Get();

    /// <summary>Gathers the local player's results of the round that just ended.</summary>
    public abstract void CollectMatchData();

    /// <summary>Shows or hides the summary.</summary>
    public abstract void SetActive(bool active);

    /// <summary>Stores the match in the player database (with <paramref name="scoreEarned"/> as the score when
    /// <paramref name="overridePlayerScore"/>), stops recording play time, adds the coins earned and raises the match
    /// over event.</summary>
    public virtual void SaveMatchInDataBase(int coinsEarned, int scoreEarned, bool overridePlayerScore)
    {
        vx_VEKTDatabase.User.StorePlayerMatchStats(overridePlayerScore ? scoreEarned : -1, null, null);
        vx_VEKTDatabase.PlayTime.StopRecordingPlayTime();
        if (coinsEarned > 0 && VEKTCoin.FromId(vx_GameData.ScoreSettings.XPCoin) is { } coin)
            vx_VEKTDatabase.Coins.Add(coinsEarned, coin, null);
        vx_EventHandler.Match.onMatchOver?.Invoke();
    }

    /// <summary>Leaves the match: unless a filter takes over, to the main menu when not in a room, back to the waiting
    /// room when the mode returns there, else out of the room.</summary>
    public virtual void GoToLobby()
    {
        CancelInvoke();
        if (vx_Hook.ApplyFilters(vx_Hook.Filter_GoToLobbyEndMatch, false))
            return;
        if (!vx_RelayNetwork.IsConnectedInRoom)
        {
            vx_UtilityHelper.LoadLevel(vx_GameData.CoreSettings.MainMenuScene);
            return;
        }
        if (vx_VEKT.RoomGameMode.CurrentGameModeData is { AfterFinishMatch: GameModeSettings.AfterFinishAction.ReturnToWaitingRoom }
            && vx_VEKT.GameData.UsingWaitingRoom && vx_GameManager.Instance is { } manager)
        {
            manager.OnLeftRoom();
            return;
        }
        vx_RelayNetwork.LeaveRoom(true);
    }
}
