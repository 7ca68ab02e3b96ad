using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// The match clock through which every other part reaches it. The round counts down on every client from one start
/// instant in server time, so all clients show the same remaining time without ticks being sent.
/// </summary>
public abstract class vx_MatchTimeManagerBase : vx_Behaviour
{
    /// <summary>What a new round keeps: the default keeps nothing and spawns nobody.</summary>
    public readonly record struct NewRoundOptions(bool KeepData, bool RespawnPlayer)
    {
        public NewRoundOptions(bool keepData)
            : this(keepData, true)
        {
        }
    }

    public enum RoundFinishCause
    {
        TimeUp = 0,
        GameModeLogic = 1,
        GameFinish = 2,
    }

    private sealed class Clock
    {
        public Func<double>? ServerTimeSource;
    }

    private static readonly EngineLocal<Clock> State = new(() => new Clock());

    /// <summary>The scene's clock, found on first use; none when the scene has none.</summary>
    public static vx_MatchTimeManagerBase? Instance => SceneInstance<vx_MatchTimeManagerBase>.Get();

    /// <summary>True without a clock, or while the clock's state is exactly Started.</summary>
    public static bool HaveTimeStarted => Instance is not { } clock || clock.TimeState == RoomTimeState.Started;

    /// <summary>
    /// Where this engine's clock and countdowns read server time (seconds); none reads the service's synchronized
    /// time. Every client of one room must read the same clock, so a replacement is for a driven test clock.
    /// </summary>
    public static Func<double>? ServerTimeSource
    {
        get => State.Value.ServerTimeSource;
        set => State.Value.ServerTimeSource = value;
    }

    /// <summary>Server time in seconds, the same on every client of the room.</summary>
    public static double ServerTime => State.Value.ServerTimeSource is { } source ? source() : vx_RelayNetwork.Time;

    /// <summary>Counting is suspended.</summary>
    public bool IsPaused { get; protected set; }

    public abstract RoomTimeState TimeState { get; set; }

    /// <summary>Seconds left in the round.</summary>
    public abstract float CurrentTime { get; set; }

    /// <summary>Round length in whole seconds.</summary>
    public abstract int RoundDuration { get; set; }

    /// <summary>The start instant has been taken once in this scene.</summary>
    public abstract bool IsInitialized { get; set; }

    public abstract void Init();

    public abstract void InitAfterWaiting();

    public abstract void InitAfterCountdown();

    public abstract void SetActive(bool active);

    public abstract void SetTimeState(RoomTimeState state, bool syncOnAllClients);

    public abstract void SetFinishRoundHandler(Action<RoundFinishCause> handler);

    public abstract void StartNewRoundCountdown();

    public abstract void RestartTime();

    public abstract void Pause(bool doPause);

    public abstract void StartNewRound(NewRoundOptions options);

    public abstract bool IsTimeUp();
}
