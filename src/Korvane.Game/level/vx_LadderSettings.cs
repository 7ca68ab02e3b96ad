/// <summary>The tuning many ladders of a level share: how a climb starts, how fast and in what steps it goes, and how a
/// player jumps off.</summary>
public class vx_LadderSettings
{
    /// <summary>How a climb starts.</summary>
    public enum ActiveMode
    {
        /// <summary>The player presses the interact action inside the trigger.</summary>
        Input = 0,

        /// <summary>The climb starts as soon as the player enters the trigger.</summary>
        Auto = 1,
    }

    /// <summary>Which axis of the ladder object a climbing player faces.</summary>
    public enum FacingDirection
    {
        Forward = 0,
        Backward = 1,
        Left = 2,
        Right = 3,
        Up = 4,
        Down = 5,
    }

    public ActiveMode activeMode = ActiveMode.Input;

    /// <summary>Put all weapons away while climbing and take them out afterwards.</summary>
    public bool hideWeapons = true;

    public FacingDirection facingDirection = FacingDirection.Forward;

    /// <summary>Climbing speed factor: <see cref="vx_Ladder.MetresPerSecondPerSpeed"/> metres per second per unit at
    /// full input.</summary>
    public float climbSpeed = 3f;

    /// <summary>Seconds of movement that make one rung step.</summary>
    public float climbInterval = 0.25f;

    /// <summary>Seconds of standstill after each rung step.</summary>
    public float pauseDuration = 0.2f;

    public float jumpBackDistance = 6f;
    public float jumpUpDistance = 4f;

    /// <summary>Width of the yaw clamp while climbing, in degrees.</summary>
    public float viewAngleRange = 60f;

    /// <summary>Distance kept from each end of the climbing line when snapping onto it.</summary>
    public float exitPointOffset = 0.1f;
}
