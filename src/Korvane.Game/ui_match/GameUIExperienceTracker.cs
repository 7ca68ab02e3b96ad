using System.Numerics;
using Korvane.Platform;
using Korvane.Services;

namespace Korvane.GameUI;

/// <summary>
/// Counts what the local player earns experience for while the match runs: kills, head shots, assists and the seconds
/// of real play, into the runtime host's session of the match. Time counts only while the player is seen active
/// (moving, turning, touching, firing, killing) within the progression's grace, never while a panel blocks input or
/// the program is in the background, and at most half a second a frame, so a hitch pays nothing extra.
/// </summary>
public sealed class GameUIExperienceTracker : Component
{
    /// <summary>Longest stretch of real time one frame adds.</summary>
    public const double MaxStep = 0.5;

    private GameUIController? _owner;
    private PlayerExperienceSession? _session;
    private Transform? _previousActor;
    private Vector3 _previousPosition;
    private Vector2 _previousMouse;
    private Quaternion _previousView = Quaternion.Identity;
    private double _previousSample;
    private double _lastActivity = double.NegativeInfinity;
    private bool _suspended;
    private vx_GameManager? _localKeyManager;
    private string? _localKey;
    private readonly vx_EventHandler.LocalKillEvent _kill;
    private readonly Action<vx_EventHandler.KillAssistData> _assist;
    private readonly Action<int> _fired;

    public GameUIExperienceTracker()
    {
        _kill = Kill;
        _assist = _ => Assist();
        _fired = Fired;
    }

    public bool CanTrack => _owner.IsAlive() && Runtime is not null && GameUIController.HasGameplay && vx_GameManager.Joined
        && !_owner!.IsFinished && vx_GameManager.Instance is { GameMatchState: MatchState.Playing };

    /// <summary>Kills and assists of the last moments still count while the results wait a frame to collect.</summary>
    public bool CanRecordCombat
    {
        get
        {
            if (CanTrack)
                return true;
            return _owner.IsAlive() && Runtime is not null && GameUIController.HasGameplay && vx_GameManager.Joined
                && GetComponent<GameUIResults>() is { CollectionPending: true }
                && vx_GameManager.Instance is { GameMatchState: MatchState.Finishing };
        }
    }

    /// <summary>The runtime host's session of the room's match; none outside a room or without a host.</summary>
    public PlayerExperienceSession? Session
    {
        get
        {
            if (!vx_RelayNetwork.InRoom || Runtime is not { } runtime || MatchKey() is not { } key)
                return null;
            _session = runtime.ExperienceSession(key);
            return _session;
        }
    }

    /// <summary>What the results record for the match.</summary>
    public PlayerExperienceMatch CompletedMatch
    {
        get
        {
            if (Session is not { } session)
                return new PlayerExperienceMatch(0, 0, 0, 0, false);
            bool completed = _owner.IsAlive() && GameUIController.HasGameplay
                && (_owner!.IsFinished || vx_GameManager.Instance is { GameMatchState: MatchState.Finishing });
            return new PlayerExperienceMatch(session.Kills, session.Headshots, session.Assists, session.ActiveSeconds, completed);
        }
    }

    public void MarkSaved() => Session?.Complete();

    /// <summary>The key of the room's match: its "kv.match" when it has one, else the room and this match's manager,
    /// which no other match of the program shares. None without a room or a manager.</summary>
    public string? MatchKey()
    {
        if (!vx_RelayNetwork.InRoom || vx_RelayNetwork.CurrentRoom is not { } room)
            return null;
        if (room.CustomProperties.TryGetValue(RelayRoomContract.MatchKey, out object? value) && value is string { Length: > 0 } id)
            return id;
        if (vx_GameManager.Instance is not { } manager)
            return null;
        // Made once a match: the tracker asks every frame.
        if (!ReferenceEquals(_localKeyManager, manager))
        {
            _localKeyManager = manager;
            _localKey = "local:" + room.Name + ":" + manager.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        return _localKey;
    }

    private static KorvaneRuntime? Runtime => KorvaneRuntime.Instance;

    protected override void OnCreated()
    {
        _owner = GetComponent<GameUIController>();
        _previousSample = Time.UnscaledTimeAsDouble;
        _previousMouse = Input.MousePosition;
    }

    protected override void OnEnabled()
    {
        vx_EventHandler.onLocalKill += _kill;
        vx_EventHandler.onLocalKillAssist += _assist;
        vx_EventHandler.onLocalPlayerFire += _fired;
    }

    protected override void OnDisabled()
    {
        vx_EventHandler.onLocalKill -= _kill;
        vx_EventHandler.onLocalKillAssist -= _assist;
        vx_EventHandler.onLocalPlayerFire -= _fired;
    }

    private void Kill(KillInfo? info)
    {
        if (info is null || !CanRecordCombat || Session is not { Completed: false } session)
            return;
        session.AddKill(info.byHeadShot);
        _lastActivity = Time.UnscaledTimeAsDouble;
    }

    private void Assist()
    {
        if (!CanRecordCombat || Session is not { Completed: false } session)
            return;
        session.AddAssist();
        _lastActivity = Time.UnscaledTimeAsDouble;
    }

    private void Fired(int gun)
    {
        if (CanTrack && _owner!.IsAlive && !_owner.BlockingInput)
            _lastActivity = Time.UnscaledTimeAsDouble;
    }

    protected override void OnFrame() => Sample(Time.UnscaledTimeAsDouble);

    private void Sample(double now)
    {
        double step = Math.Min(MaxStep, Math.Max(0, now - _previousSample));
        _previousSample = now;
        Vector2 mouse = Input.MousePosition;
        if (!CanTrack || _suspended)
        {
            _previousActor = null;
            _lastActivity = double.NegativeInfinity;
            _previousMouse = mouse;
            return;
        }
        if (Session is not { Completed: false } session)
            return;
        if (vx_VEKT.LocalPlayerReferences is not { } player || !player.IsAlive() || _owner!.BlockingInput)
        {
            _previousActor = null;
            _previousMouse = mouse;
            return;
        }
        Transform body = player.Transform;
        Transform view = player.PlayerCameraTransform ?? body;
        Vector3 position = body.Position;
        Quaternion rotation = view.Rotation;
        bool moved = false, turned = false;
        if (_previousActor == body)
        {
            moved = Vector3.DistanceSquared(position, _previousPosition) > 0.0001f;
            turned = Quat.Angle(rotation, _previousView) > 0.05f;
        }
        bool input = Input.AnyKey || FingerActing() || Vector2.DistanceSquared(mouse, _previousMouse) >= 1e-10f;
        if (_owner.IsAlive && (moved || turned || input))
            _lastActivity = now;
        _previousActor = body;
        _previousPosition = position;
        _previousView = rotation;
        _previousMouse = mouse;
        if (now - _lastActivity <= Grace)
            session.AddActiveTime(step);
    }

    /// <summary>A finger touched down, moved or lifted this frame. A finger merely resting is no sign of play: the
    /// desktop's touch bridge keeps one down on the look area all match long.</summary>
    private static bool FingerActing()
    {
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].Phase != TouchPhase.Stationary)
                return true;
        }
        return false;
    }

    private static double Grace => Runtime?.Account.Progression.ActivityGraceSeconds ?? 0;

    protected override void OnAppPause(bool paused) => Away(paused);

    protected override void OnAppFocus(bool focused) => Away(!focused);

    private void Away(bool away)
    {
        _suspended = away;
        _lastActivity = double.NegativeInfinity;
        _previousSample = Time.UnscaledTimeAsDouble;
    }
}
