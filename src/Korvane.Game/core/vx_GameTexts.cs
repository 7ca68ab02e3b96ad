/*
 * Holds the interface's English wording as plain strings, with no language lookup or fallback. A
 * caller reads a field directly and, where the text has numbered slots such as {0}, fills them
 * itself in the manner of string.Format; shown unfilled, the braces stay visible. Tags such as
 * color, size and b are ordinary characters here and take effect only in a text renderer that
 * understands them. No field is built from another, so nothing has to be called first and a
 * wording repeated in two fields must be changed in both. The two lists are wrapped read-only, so
 * readers share one instance and cannot change its entries.
 */
using System.Collections.ObjectModel;

/// <summary>The framework's fixed interface texts in English. Wording, letter case and markup are exact.</summary>
public static class vx_GameTexts
{
    public static readonly string Players = "Players";
    public static readonly string TDM = "Team Death Match";
    public static readonly string FFA = "Free For All";
    public static readonly string CTF = "Capture The Flag";
    public static readonly string SND = "Search And Destroy";
    public static readonly string CP = "Cover Point";
    public static readonly string GR = "Gun Race";
    public static readonly string LSM = "Last Man Standing";
    public static readonly string ELIM = "Elimination";
    public static readonly string KC = "Kill Confirmed";
    public static readonly string PickUpMedicalKit = "Pick up medical kit";
    public static readonly string PickUpAmmoKit = "Pick up Ammo";
    /// <summary>
    /// The slots are not in reading order: the coloured {0} comes last and {1} comes first.
    /// string.Format(PickUpWeapon, "Rifle", "E") reads "Press E for pick up Rifle" with the name
    /// coloured, so swapping the arguments still formats but gives a wrong sentence.
    /// </summary>
    public static readonly string PickUpWeapon = "Press {1} for pick up <color=#70ABFF>{0}</color>";
    public static readonly string PickUpWeaponEquipped = "<color=#70ABFF>{0}</color> is already equipped.";
    public static readonly string Touch = "Touch";
    public static readonly string OutOfAmmo = "Out of ammo";
    public static readonly string Reload = "Reload";
    public static readonly string LowAmmo = "Low Ammo";
    /// <summary>
    /// A const is copied into the calling assembly when that is compiled, so a new wording reaches
    /// another assembly only once it is rebuilt. A static readonly text is read at run time
    /// instead, but cannot serve where the language demands a constant, such as a case label or an
    /// attribute argument.
    /// </summary>
    public const string OpenDoor = "Open door";
    public const string CloseDoor = "Close door";
    public const string JumpOffLadder = "Jump off of ladder";
    public static readonly string ClimbLadder = "Climb Ladder";
    public const string TryAgain = "Try again";
    public const string Ok = "Ok";
    /// <summary>
    /// The line break splits heading from name, and the slot sits inside both tags, so size 8 and
    /// black apply to the name alone.
    /// </summary>
    public static readonly string PlayerStart = "PLAYER STAR:\n<size=8><color=black>{0}</color></size>";
    public static readonly string Killed = "Killed";
    public static readonly string HeadShot = "Headshot";
    public static readonly string JoinedInMatch = "Joined in the match";
    public static readonly string LeftOfMatch = "Left of match";
    public static readonly string CommittedSuicide = "Has committed suicide";
    public static readonly string DeathByFall = "Death by Fall";
    public static readonly string KilledEnemy = "Killed Enemy";
    public static readonly string HeatShotBonus = "HeadShot Bonus";
    /// <summary>
    /// The trailing space is part of the text: appending a name directly gives "Joined to Alpha".
    /// Trimming it would run the words together.
    /// </summary>
    public static readonly string JoinIn = "Joined to ";
    /// <summary>
    /// Takes three arguments, and with fewer string.Format throws a FormatException. "Ana", 3 and
    /// 10 give "Ana | 3/10" on the second line.
    /// </summary>
    public static readonly string GRPlayerWinning = "PLAYER WINNING:\n<size=8><color=black>{0} | {1}/{2}</color></size>";
    public static readonly string NoLimit = "No Limit";
    public static readonly string Spectating = "Spectating";
    public static readonly string KillingInAction = "KILLED IN ACTION";
    /// <summary>
    /// The size tag closes before the "s" and the color tag after it, so 5 shows as a large red 5
    /// followed by a red "s" of normal size. Pass the bare number, since the unit is already in the
    /// text.
    /// </summary>
    public static readonly string KillZoneMessage = "Return to the battlefield in\n<color=red><size=25>{0}</size>s</color>";
    public static readonly string KillAssist = "Kill Assist";
    /// <summary>
    /// The plus sign is fixed text, so the argument is the bare amount: 25 gives "+25 Health".
    /// </summary>
    public static readonly string AddHealth = "+{0} Health";
    public static readonly string VehicleDestroyedScore = "Vehicle Destroyed +{0}";
    public static readonly string ServerMesagge = "[Server]";
    /// <summary>
    /// Repeats the "[Server]" prefix literally, with a colon added, so changing ServerMesagge does
    /// not change this line.
    /// </summary>
    public static readonly string OpenChatStart = "[Server]: Press 'T' or 'Y' for open chat box";
    public static readonly string NoOneWonName = "No One";
    public static readonly string AFKWarning = "You are AFK, you will be kicked in: {0}";
    public static readonly string NoPermittedNickName = "The provided nickname contains words that are not permitted.";
    public static readonly string SpawnProtectionCountdown = "SPAWN PROTECTION DISABLE IN: <b>{0}</b>";
    /// <summary>
    /// Has neither a slot nor a trailing space, as with FinalRounds, so a countdown joined to it
    /// must bring its own separator.
    /// </summary>
    public static readonly string FinalOneMatch = "Return to Lobby in";
    public static readonly string FinalRounds = "Next Round in";
    public static readonly string FinalWinner = "Won this round!";
    public static readonly string NoRoomsCreated = "THERE ARE NOT ROOMS CREATED YET, CREATE ONE TO PLAY.";
    public static readonly string Spectators = "<b>{0}</b> SPECTATORS";
    /// <summary>
    /// Slot 0 is the left number and slot 1 the right: 2 and 6 give "2 OF 6", both in bold.
    /// </summary>
    public static readonly string WaitingPlayers = "WAITING FOR PLAYERS <b>{0} OF {1}</b>";
    public static readonly string RespawnIn = "RESPAWN IN: {0}";
    public static readonly string LoadingLocalContent = "LOADING LOCAL GAME CONTENT...";
    public static readonly string ConnectingToGameServer = "CONNECTING TO THE SERVER...";
    /// <summary>
    /// Only the first line is enlarged and bold. The cause is inserted outside the tags, so it
    /// keeps the surrounding style.
    /// </summary>
    public static readonly string DisconnectCause = "<size=25><b>OPPS!</b></size>\nCOULD NOT CONNECT TO THE SERVER.\nCAUSE: {0}";
    public static readonly string StartingOfflineRoom = "STARTING OFFLINE ROOM...";
    public static readonly string StartingMatch = "STARTING MATCH...";
    public static readonly string QuitGameConfirmation = "<b>Quit game?</b>\n\nAre you sure you want to quit the game?";
    public static readonly string WaitingTeamBalance = "Waiting for balance team players";
    public const string AnotherSessionOpen = "Your account has connected from another game session.";
    public const string FinishingUp = "FINISHING UP...";
    public const string VerifyingSession = "VERIFYING PLAYER SESSION...";
    public const string ChangeRegionAsk = "Change server region?";
    public const string LeaveMatchWarning = "ARE YOU SURE TO LEAVE THE MATCH?";
    public const string PingTooHighToJoin = "Your ping is too high to join this room";
    public const string WrongRoomPassword = "Wrong room password";
    public const string AutoSelectingTeam = "Selecting team to balance game...";
    /// <summary>
    /// Being const does not fill the slot; the text still has to be formatted before display, so
    /// that "Pistol" gives "Only Pistol".
    /// </summary>
    public const string OnlyWeaponType = "Only {0}";
    /// <summary>
    /// A phrase without a subject, to be shown beside a name; the game mode's title is CTF.
    /// </summary>
    public static readonly string CaptureTheFlag = "Has capture Flag";
    public static readonly string ObtainedFlag = "Obtained at the {0} flag";
    public static readonly string CoverPointTime = "TAKING POINT IN: <b>{0}</b>";
    public static readonly string FireTypeAuto = "AUTO";
    public static readonly string FireTypeSemi = "SEMI";
    public static readonly string FireTypeSingle = "SINGLE";
    /// <summary>
    /// The position is the only link between a label and a choice: 0 is "Disable", 1 "Enable" and 2
    /// "Force Enable". Reordering or inserting entries changes what an index held elsewhere
    /// selects, and an index outside 0 to 2 throws.
    /// </summary>
    public static readonly ReadOnlyCollection<string> AntiStropicOptions = new(["Disable", "Enable", "Force Enable"]);
    /// <summary>
    /// Here the label is bold and the count plain, the same shape as the three count texts that
    /// follow; Spectators does the reverse.
    /// </summary>
    public static readonly string RoomsCreated = "<b>ROOMS CREATED:</b> {0}";
    public static readonly string PlayersOnline = "<b>PLAYERS ONLINE:</b> {0}";
    public static readonly string PlayersPlaying = "<b>PLAYERS PLAYING:</b> {0}";
    public static readonly string PlayersInLobby = "<b>PLAYERS IN LOBBY:</b> {0}";
    /// <summary>
    /// Takes the same single argument as KickFailed, so a caller can pick either text by outcome
    /// and format both alike.
    /// </summary>
    public static readonly string KickConfirmation = "{0} HAS BEEN KICKED!";
    public static readonly string KickFailed = "{0} HAS NOT BEEN KICKED!";
    public static readonly string VoteBy = "VOTE BY: {0}";
    /// <summary>
    /// The single quotes are literal and string.Format leaves them in place, so "Ana" gives "KICK
    /// 'Ana'?".
    /// </summary>
    public static readonly string KickQuestion = "KICK '{0}'?";
    public static readonly string YouVote = "YOU VOTE {0}";
    public const string LeaveRoomConfirmation = "Are you sure to leave this room?";
    public const string EnterAsSpectator = "Are you sure to enter as spectator?";
    public static readonly string Kills = "Kills";
    public static readonly string Deaths = "Deaths";
    public static readonly string Score = "Score";
    public static readonly string Assists = "Assists";
    public static readonly string TimePlayed = "Time Played";
    /// <summary>
    /// The plus sign belongs to the text, so 1000 gives "Win Match: +1000".
    /// </summary>
    public static readonly string WinMatch = "Win Match: +{0}";
    public static readonly string TotalScore = "Total Score";
    public static readonly string Coins = "Coins";
    public const string Victory = "VICTORY";
    public const string Defeat = "DEFEAT";
    public const string Draw = "DRAW";
    public const string TimeLimitReached = "Time Limit Reached";
    public const string ScoreLimitReached = "Score Limit Reached";
    public const string NoEnoughPlayers = "No Enough Players";
    public static readonly string LoadingUI = "Loading UI";
    public static readonly string LoadingMap = "Loading Map";
    public static readonly string LoadingCompleteJoining = "Loading Complete, Joining Map";
    public static readonly string Done = "Done";

    /// <summary>Given names and surnames; nothing in the game reads them.</summary>
    public static readonly ReadOnlyCollection<string> RandomNames = new([
        "Adrian", "Alvarez", "Amara", "Anders", "Anika", "Arturo", "Bastian", "Beatriz", "Benedikt", "Bianca",
        "Bruno", "Callum", "Camila", "Carmen", "Casimir", "Cedric", "Celine", "Clara", "Conrad", "Dalia", "Damian",
        "Darius", "Delia", "Dmitri", "Dorian", "Edda", "Elias", "Elif", "Emil", "Enzo", "Esther", "Fabian", "Farah",
        "Felix", "Flora", "Gabriel", "Greta", "Gustav", "Hana", "Hector", "Helena", "Henrik", "Ilse", "Imogen",
        "Ingrid", "Ivo", "Jana", "Jasper", "Joaquin", "Jonas", "Julia", "Kaito", "Karin", "Kasimir", "Lara",
        "Leandro", "Leila", "Leon", "Linnea", "Lorenzo", "Lucia", "Magnus", "Maja", "Marek", "Marta", "Mateo",
        "Milan", "Mira", "Nadia", "Nikolai", "Nora", "Oskar", "Paloma", "Pavel", "Petra", "Quentin", "Rafael",
        "Rania", "Rasmus", "Renata", "Rocco", "Rosa", "Rune", "Sabine", "Samir", "Selma", "Silas", "Sofia", "Stellan",
        "Talia", "Teodor", "Tilda", "Tobias", "Ulla", "Valentin", "Vera", "Viktor", "Wanda", "Xavier", "Yara",
        "Yusuf", "Zora", "Abbott", "Baranov", "Castell", "Dunmore", "Eckert", "Falkner", "Gallo", "Halvorsen",
        "Ibarra", "Jansen", "Kowalski", "Lindqvist", "Moreau", "Novak", "Ortega", "Petrov", "Quiroga", "Rinaldi",
        "Sandoval", "Thorne", "Ueda", "Varga", "Whitlock", "Yilmaz", "Zamora",
    ]);
}
