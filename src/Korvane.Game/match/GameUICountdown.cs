using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

namespace Korvane;

/// <summary>
/// The game's start countdown. The master stores one end instant in the room ("kv.countdownEnd"), derives the count
/// from it every frame and sends a count, reliably and to the others, only when the whole second changes; a new master
/// continues to the same end instant. Every client starts the clock exactly once, when it handles the count 0.
/// </summary>
public class GameUICountdown : vx_CountDownBase
{
    public const string EndKey = "kv.countdownEnd";

    private static readonly EventOptions ToOthers = new() { Receivers = EventReceivers.Others };

    private readonly PropertyTable _payload = new();
    private double _endTime;
    private int _lastCount = -1;
    private bool _ownsClock;
    private bool _completed;

    /// <summary>This client drives the countdown.</summary>
    public bool OwnsClock => _ownsClock;

    /// <summary>The countdown of this start has ended.</summary>
    public bool Completed => _completed;

    /// <summary>The last count handled, -1 before the first.</summary>
    public int LastCount { get; private set; } = -1;

    protected override void OnEnabled() =>
        vx_RelayNetwork.AddNetworkCallback(CountdownEvent.Code, (Action<PropertyTable, RelayEvent>)Receive);

    protected override void OnDisabled()
    {
        vx_RelayNetwork.RemoveNetworkCallback((Action<PropertyTable, RelayEvent>)Receive);
        IsCounting = false;
        _ownsClock = false;
    }

    protected override void OnFrame()
    {
        if (_ownsClock && IsMasterInRoom())
            Tick();
    }

    public override void StartCountDown(bool overrideIfStarted)
    {
        if (!IsMasterInRoom() || (_ownsClock && !overrideIfStarted))
            return;
        int duration = vx_Hook.ApplyFilters(vx_Hook.CountDownTime, vx_GameData.CoreSettings.CountDownTime);
        if (!overrideIfStarted
            && vx_RelayNetwork.CurrentRoom!.CustomProperties.TryGet(EndKey, out double end)
            && vx_MatchTimeManagerBase.Instance?.TimeState == RoomTimeState.Countdown)
        {
            // A countdown begun by a previous master: continue to its end.
            duration = Math.Max(0, (int)Math.Ceiling(end - vx_MatchTimeManagerBase.ServerTime));
        }
        StartCountdown(duration);
    }

    public override void StartCountdown(int duration)
    {
        if (!IsMasterInRoom())
            return;
        _completed = false;
        _lastCount = -1;
        _endTime = vx_MatchTimeManagerBase.ServerTime + Math.Max(0, duration);
        vx_RelayNetwork.CurrentRoom!.SetProperties(new PropertyTable { [EndKey] = _endTime });
        vx_MatchTimeManagerBase.Instance?.SetTimeState(RoomTimeState.Countdown, true);
        vx_GameManager.Instance?.SetGameState(MatchState.Starting, true);
        IsCounting = true;
        _ownsClock = true;
        Tick();
    }

    /// <summary>A completed countdown takes the counts of the next start again.</summary>
    public override void Rearm()
    {
        _completed = false;
        LastCount = -1;
    }

    /// <summary>Records the count and tells the display (<see cref="vx_CountDownBase.Counted"/>), which shows its
    /// "GetReady" announcement for counts above zero.</summary>
    public override void SetCount(int count)
    {
        LastCount = count;
        RaiseCounted(count);
    }

    private static bool IsMasterInRoom() => vx_RelayNetwork.InRoom && vx_RelayNetwork.IsMasterClient;

    private void Tick()
    {
        int count = Math.Max(0, (int)Math.Ceiling(_endTime - vx_MatchTimeManagerBase.ServerTime));
        if (count == _lastCount)
            return;
        _lastCount = count;
        new CountdownEvent(count).WriteTo(_payload);
        Engine.GetSystem<RelayNetworkSystem>()?.Client.RaiseEvent(CountdownEvent.Code, _payload, ToOthers, RelayDelivery.Reliable);
        Handle(_payload);
    }

    /// <summary>A count from the network; only the master's counts are taken.</summary>
    private void Receive(PropertyTable data, RelayEvent e)
    {
        if (!MasterAuthority.IsMaster(e.SenderActorNumber, "A countdown"))
            return;
        Handle(data);
    }

    private void Handle(PropertyTable data)
    {
        if (!vx_RelayNetwork.InRoom || !CountdownEvent.TryRead(data, out var payload) || _completed)
            return;
        int count = payload.Count;
        if (vx_MatchTimeManagerBase.Instance is not { } clock
            || clock.TimeState is RoomTimeState.Started or RoomTimeState.StartedAfterCountdown)
            return;
        IsCounting = count > 0;
        SetCount(count);
        if (count <= 0)
        {
            _ownsClock = false;
            _completed = true;
            clock.InitAfterCountdown();
        }
        else
        {
            clock.SetTimeState(RoomTimeState.Countdown, false);
        }
    }
}
