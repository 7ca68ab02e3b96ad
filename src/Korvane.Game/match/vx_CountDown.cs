using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Relay;
using Korvane.Relay.Values;
using VEKT.Internal;

/// <summary>
/// The framework's start countdown: the master ticks once a second with a timed repeat and sends every count to all
/// clients; each client shows the count on its panel and starts the clock at zero.
/// </summary>
public class vx_CountDown : vx_CountDownBase
{
    private const string TickMethod = nameof(SetCountDown);

    /// <summary>The panel, hidden until a count above zero arrives.</summary>
    public SceneObject? Content;

    public Text? CountDownText;
    public AudioClip? CountAudio;
    public Animator? CountAnim;

    private readonly PropertyTable _payload = new();
    private AudioSource? _aSource;
    private int _countDown = 5;

    /// <summary>The count as this client knows it.</summary>
    public int CountDownValue => _countDown;

    /// <summary>The last count shown.</summary>
    public int ShownCount { get; private set; }

    /// <summary>The audio source on the same object, looked up on first use.</summary>
    public AudioSource? ASource => _aSource.IsAlive() ? _aSource : _aSource = SceneObject.GetComponent<AudioSource>();

    protected override void OnCreated() => Content?.SetActive(false);

    protected override void OnEnabled() =>
        vx_RelayNetwork.AddNetworkCallback(CountdownEvent.Code, (Action<PropertyTable, RelayEvent>)OnCount);

    protected override void OnDisabled() =>
        vx_RelayNetwork.RemoveNetworkCallback((Action<PropertyTable, RelayEvent>)OnCount);

    public override void StartCountDown(bool overrideIfStarted)
    {
        if (!vx_RelayNetwork.IsMasterClient)
            return;
        if (IsCounting && !overrideIfStarted)
        {
            Log.Info("Countdown has already started.");
            return;
        }
        _countDown = vx_Hook.ApplyFilters(vx_Hook.CountDownTime, vx_GameData.CoreSettings.CountDownTime);
        if (_countDown <= 0)
        {
            vx_MatchTimeManagerBase.Instance?.InitAfterCountdown();
            return;
        }
        vx_MatchTimeManagerBase.Instance?.SetTimeState(RoomTimeState.Countdown, true);
        vx_GameManager.Instance?.SetGameState(MatchState.Starting, true);
        IsCounting = true;
        ScheduleTicks();
    }

    public override void StartCountdown(int duration)
    {
        if (!vx_RelayNetwork.IsMasterClient)
            return;
        _countDown = duration;
        IsCounting = true;
        ScheduleTicks();
    }

    public override void SetCount(int count)
    {
        ShownCount = count;
        RaiseCounted(count);
        if (CountAudio != null && count >= 1)
            ASource?.PlayOneShot(CountAudio);
        if (CountDownText != null)
            CountDownText.Value = count.ToString(CultureInfo.InvariantCulture);
        if (count >= 1)
        {
            Content?.SetActive(true);
            CountAnim?.Play("count", 0, 0f);
        }
        else
        {
            Content?.SetActive(false);
        }
    }

    /// <summary>A restart replaces the running repeat instead of adding a second one that would double the pace.</summary>
    private void ScheduleTicks()
    {
        CancelInvoke(TickMethod);
        InvokeRepeating(TickMethod, 1f, 1f);
    }

    private void SetCountDown()
    {
        _countDown--;
        if (_countDown <= 0)
        {
            CancelInvoke(TickMethod);
            IsCounting = false;
        }
        new CountdownEvent(_countDown).WriteTo(_payload);
        vx_RelayNetwork.SendNetworkEvent(CountdownEvent.Code, _payload);
    }

    private void OnCount(PropertyTable data, RelayEvent e)
    {
        if (!MasterAuthority.IsMaster(e.SenderActorNumber, "A countdown"))
            return;
        if (!CountdownEvent.TryRead(data, out var received))
            return;
        if (!vx_RelayNetwork.IsMasterClient)
            _countDown = received.Count;
        int count = _countDown;
        if (count > 0)
        {
            vx_MatchTimeManagerBase.Instance?.SetTimeState(RoomTimeState.Countdown, false);
        }
        else
        {
            CancelInvoke(TickMethod);
            vx_MatchTimeManagerBase.Instance?.InitAfterCountdown();
        }
        SetCount(count);
    }
}
