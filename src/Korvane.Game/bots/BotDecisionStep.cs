/// <summary>
/// The ids a bot brain writes into its debug trail, one per decision point; the number, not the name, is what the
/// trail shows. Ids group by handler: the frame's brain step in the single digits, the range bands in the tens, the
/// contest and following in the twenties to forties, confrontation in the fifties, cover in the sixties and seventies,
/// long shots and hits in the eighties, the slow step in the nineties.
/// </summary>
public enum BotDecisionStep
{
    Brain = 1,
    Perception = 2,
    InvestigateAlert = 3,
    ForgetTarget = 4,
    SearchLastPosition = 5,
    AdvanceWithoutTarget = 6,
    CoverWhenAttacked = 7,
    CoverExposed = 8,

    TargetControl = 10,
    OutOfRange = 11,
    MediumRange = 12,
    CloseRange = 13,
    LimitRange = 14,
    UnknownRange = 15,

    NearerTarget = 20,
    ChaseFarTarget = 21,
    SearchFarTarget = 22,
    DropFarTarget = 23,

    ContestFollowing = 30,
    ContestRandomPoint = 31,
    ContestStreak = 32,
    ContestCloseIn = 33,
    ContestRecover = 34,
    ContestConfront = 35,

    FollowSkipped = 40,
    Flank = 41,
    OnTopOfTarget = 42,
    CoverNearTarget = 43,
    CoverOrBackOff = 44,
    FollowFire = 45,
    FollowRandomPoint = 46,

    ConfrontClose = 50,
    ConfrontCloseHurt = 51,
    ConfrontFar = 52,
    ConfrontStuck = 53,
    ConfrontFollow = 55,
    ConfrontLook = 56,

    Covering = 60,
    CoverAway = 61,
    CoverStay = 62,
    CoverPress = 63,
    CoverCharge = 64,
    CoverStreak = 65,
    CoverLeave = 66,
    CoverGiveUp = 67,
    CoverForcedFire = 68,
    CoverSwitch = 69,
    CoverInSight = 70,
    CoverRun = 71,
    CoverHold = 72,
    CoverCrouch = 73,

    Holding = 75,

    LongShot = 80,
    HitInCover = 85,
    HitBreaksHold = 86,
    HitLooks = 87,
    HitTakesCover = 88,

    SlowStep = 90,
    SlowTrack = 91,
    SlowSearch = 92,
}
