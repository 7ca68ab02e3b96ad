using System.Globalization;
using System.Numerics;
using Korvane.Platform;
using Korvane.Relay;
using Korvane.Relay.Values;

/// <summary>
/// One team's flag of capture the flag. Touching it asks every client (raised event 117) to change its state; a
/// carrier's client drops it where he dies; the master of the moment returns a dropped flag home
/// <see cref="ReturnTime"/> seconds (server time) after the drop. The flag's pose changes only when a message comes
/// back, so every client moves it the same way. A carried flag follows its carrier's flag point without being parented
/// to the body, so a body that goes without a death (a new round, a team change, a respawn) leaves the flag, which
/// then goes home.
/// </summary>
public class vx_FlagPoint : vx_RelayHelper
{

    public Team flagTeam;
    public FlagState State = FlagState.InHome;
    public Texture? FlagIcon;

    /// <summary>The point the icon follows; the flag itself when none is set.</summary>
    public Transform? IconTarget;

    /// <summary>Stays at home when the flag moves.</summary>
    public Transform? homeMark;

    public Vector2 IconSize = new(7f, 7f);

    /// <summary>Seconds a dropped flag waits before the master returns it.</summary>
    public float ReturnTime = 10f;

    public SphereCollider? SpheCollider;

    private readonly PropertyTable _message = new();
    private Vector3 _originalPos;
    private Vector3 _originalRot;
    private Vector3 _originalScale = Vector3.One;
    private vx_FlagPoint? _oppositeFlag;
    private vx_PlayerSettings? _carriyingPlayer;
    private Color _iconColor = Color.White;
    private int _sentFrame = -1;
    private FlagState _sentState;
    private int _carrierActor = -1;
    private Transform? _follow;
    private Vector3 _followPosition;
    private Quaternion _followRotation = Quaternion.Identity;
    private double _returnAt = double.NaN;
    private bool _returnSent;

    /// <summary>The other team's flag.</summary>
    public vx_FlagPoint? OppositeFlag => _oppositeFlag;

    /// <summary>The body that carries the flag; none while it is not carried.</summary>
    public vx_PlayerSettings? Carrier => _carriyingPlayer;

    /// <summary>The actor whose body carries the flag; -1 while it is not carried.</summary>
    public int CarrierActor => _carrierActor;

    /// <summary>Server time at which a dropped flag returns home; NaN while it is not dropped.</summary>
    public double ReturnAt => _returnAt;

    public Vector3 OriginalPosition => _originalPos;

    public Color IconColor => _iconColor;

    /// <summary>The flag stands where the map put it.</summary>
    public bool IsHome => Vector3.DistanceSquared(Transform.Position, _originalPos) < 1e-10f;

    /// <summary>The local player's body carries the flag.</summary>
    public bool IsCarriedByLocalPlayer =>
        _carriyingPlayer.IsAlive() && _carriyingPlayer!.View is { } view && view.ViewId == vx_VEKT.LocalPlayer.ViewID;

    protected override void OnCreated()
    {
        _originalPos = Transform.Position;
        _originalRot = Transform.EulerAngles;
        _originalScale = Transform.LocalScale;
        Team opposite = vx_CaptureOfFlag.GetOppositeTeam(flagTeam);
        _oppositeFlag = vx_CaptureOfFlag.Instance?.GetFlag(opposite);
        _iconColor = flagTeam.GetTeamColor(0f);
        homeMark?.SetParent(Transform.Parent, keepWorldPose: true);
        vx_EventHandler.onLocalPlayerDeath += OnLocalDeath;
    }

    protected override void OnDestroyed() => vx_EventHandler.onLocalPlayerDeath -= OnLocalDeath;

    protected override void OnLateFrame()
    {
        if (State == FlagState.PickUp && _carrierActor >= 0)
        {
            if (!_carriyingPlayer.IsAlive() || _follow is not { } follow || !follow.SceneObject.IsAlive())
            {
                // The body went without a death (no drop was sent): the flag goes home on every client alike.
                SetFlagToOrigin();
                return;
            }
            Transform.Position = follow.TransformPoint(_followPosition);
            Transform.Rotation = follow.Rotation * _followRotation;
        }
        if (State == FlagState.Dropped && !_returnSent && vx_RelayNetwork.IsMasterClient
            && vx_MatchTimeManagerBase.ServerTime >= _returnAt)
        {
            _returnSent = true;
            FlagEvent.Return(flagTeam).WriteTo(_message);
            vx_RelayNetwork.SendNetworkEvent(FlagEvent.Code, _message);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (vx_CaptureOfFlag.Instance is not { isActive: true } || !vx_Extensions.isLocalPlayerCollider(other))
            return;
        if (CanBePickedUpBy(vx_RelayNetwork.LocalPlayer.GetPlayerTeam()))
            ChangeFlagState(FlagState.PickUp);
    }

    protected override void OnImmediateDraw()
    {
        if (FlagIcon == null || IsCarriedByLocalPlayer || RenderSystem.Of(Engine).Surface is not { } surface
            || (Camera.Current ?? Camera.Main) is not { } camera)
            return;
        Vector3 screen = camera.WorldToScreenPoint((IconTarget ?? Transform).Position);
        if (screen.Z <= 0f)
            return;
        Vector2 point = Screen.ToSurface(new Vector2(screen.X, screen.Y));
        var rect = new Rect(point.X - 5f, point.Y - 7f, IconSize.X + 13f, IconSize.Y + 13f);
        surface.DrawTexture(FlagIcon, rect, new Rect(0f, 0f, 1f, 1f), _iconColor);
    }

    /// <summary>At home the other team may take it; away from home anyone may while nobody carries it.</summary>
    public bool CanBePickedUpBy(Team playerTeam) =>
        IsHome ? playerTeam != flagTeam : !_carriyingPlayer.IsAlive();

    public bool CanBePickedUpBy(vx_PlayerSettings player) => CanBePickedUpBy(player.PlayerTeam);

    /// <summary>Asks every client to put the flag in <paramref name="newState"/>; a state the flag already has, or
    /// one already asked for this frame, is not sent again.</summary>
    public void ChangeFlagState(FlagState newState)
    {
        if (newState == State || (_sentFrame == Engine.Time.FrameCount && _sentState == newState))
            return;
        _sentFrame = Engine.Time.FrameCount;
        _sentState = newState;
        FlagEvent.StateChange(newState, flagTeam, vx_RelayNetwork.LocalPlayer, vx_VEKT.LocalPlayer.ViewID).WriteTo(_message);
        vx_RelayNetwork.SendNetworkEvent(FlagEvent.Code, _message);
    }

    /// <summary>The flag follows the carrier's flag point, or keeps its pose there relative to the body point when
    /// the mode follows the body's motion.</summary>
    public void SetFlagToCarrier(vx_PlayerSettings carrier)
    {
        _carriyingPlayer = carrier;
        _carrierActor = carrier.View?.OwnerActorNumber ?? -1;
        State = FlagState.PickUp;
        ClearReturn();
        Transform.SetParent(null, keepWorldPose: false);
        Transform.LocalScale = Vector3.One;
        Transform anchor = carrier.FlagPosition ?? carrier.Transform;
        if (vx_CaptureOfFlag.Instance is { moveFlagWithCarrierMotion: true } && carrier.carrierPoint is { } point)
        {
            _follow = point;
            _followPosition = point.InverseTransformPoint(anchor.Position);
            _followRotation = Quaternion.Inverse(point.Rotation) * anchor.Rotation;
        }
        else
        {
            _follow = anchor;
            _followPosition = Vector3.Zero;
            _followRotation = Quaternion.Identity;
        }
        Transform.Position = _follow.TransformPoint(_followPosition);
        Transform.Rotation = _follow.Rotation * _followRotation;
    }

    /// <summary>Back home, carried by nobody and with no return pending.</summary>
    public void SetFlagToOrigin()
    {
        ReleaseCarrier();
        ClearReturn();
        Transform.SetParent(null, keepWorldPose: false);
        Transform.Position = _originalPos;
        Transform.EulerAngles = _originalRot;
        Transform.LocalScale = _originalScale;
        State = FlagState.InHome;
    }

    /// <summary>The flag lies where its carrier died and returns home <see cref="ReturnTime"/> seconds later.</summary>
    public void Drop(Vector3 position) => Drop(position, vx_MatchTimeManagerBase.ServerTime + ReturnTime);

    /// <summary>The flag lies at <paramref name="position"/> until the server instant <paramref name="returnAt"/>,
    /// when the master of the moment returns it; every client keeps the instant, so a new master takes it over.</summary>
    public void Drop(Vector3 position, double returnAt)
    {
        State = FlagState.Dropped;
        ReleaseCarrier();
        Transform.SetParent(null, keepWorldPose: false);
        Transform.Position = position;
        Transform.EulerAngles = _originalRot;
        Transform.LocalScale = _originalScale;
        _returnAt = returnAt;
        _returnSent = false;
    }

    /// <summary>A player's touch arrived: an enemy becomes the carrier; a team mate touching the flag away from home
    /// makes the master return it. A touch by no body of the sender's, or by one that may not take the flag, changes
    /// nothing (false).</summary>
    public bool OnPickup(RelayPlayer player, int viewID)
    {
        if (FindPlayerView(viewID) is not { } view || view.OwnerActorNumber != player.ActorNumber
            || view.SceneObject.GetComponent<vx_PlayerSettings>() is not { } carrier || !CanBePickedUpBy(carrier))
            return false;
        if (carrier.PlayerTeam != flagTeam)
            SetFlagToCarrier(carrier);
        else if (vx_RelayNetwork.IsMasterClient)
            ChangeFlagState(FlagState.InHome);
        if (!player.IsLocal)
            return true;
        Team localTeam = player.GetPlayerTeam();
        string flagName = string.Format(CultureInfo.InvariantCulture, vx_GameTexts.ObtainedFlag, localTeam.OppsositeTeam().GetTeamName());
        vx_KillFeedBase.Instance?.SendTeamHighlightMessage(player.NickName, flagName, localTeam);
        vx_CaptureOfFlag.Instance?.onPickUp.Invoke();
        return true;
    }

    public void Recover(RelayPlayer player)
    {
        SetFlagToOrigin();
        if (!player.IsLocal)
            return;
        vx_RelayNetwork.LocalPlayer.PostScore(vx_GameData.ScoreSettings.ScoreForFlagRecover);
        vx_CaptureOfFlag.Instance?.onRecover.Invoke();
        vx_EventHandler.DispatchGameplayPlayerEvent("flag-reovered");
    }

    public void OnCapture(RelayPlayer player)
    {
        SetFlagToOrigin();
        if (!player.IsLocal)
            return;
        vx_KillFeedBase.Instance?.SendTeamHighlightMessage(player.NickName, vx_GameTexts.CaptureTheFlag, player.GetPlayerTeam());
        vx_VEKT.RoomGameMode.SetPointToGameMode(1, GameMode.CTF, Team.None);
        vx_RelayNetwork.LocalPlayer.PostScore(vx_GameData.ScoreSettings.ScoreForFlagCapture);
        vx_CaptureOfFlag.Instance?.onCapture.Invoke();
        vx_EventHandler.DispatchGameplayPlayerEvent("flag-captured");
    }

    /// <summary>Capture test of the local carrier: his own flag at home and within reach.</summary>
    public void CheckCapture(float captureAreaRange)
    {
        if (State != FlagState.PickUp || !IsCarriedByLocalPlayer || _oppositeFlag is not { IsHome: true } home)
            return;
        if (Vector3.Distance(Transform.Position, home.Transform.Position) > captureAreaRange)
            return;
        ChangeFlagState(FlagState.Captured);
        // Set at once, so the test does not fire again before the message comes back.
        State = FlagState.Captured;
    }

    private void OnLocalDeath()
    {
        if (!IsCarriedByLocalPlayer)
            return;
        FlagEvent.Drop(flagTeam, Transform.Position).WriteTo(_message);
        vx_RelayNetwork.SendNetworkEvent(FlagEvent.Code, _message);
    }

    private void ReleaseCarrier()
    {
        _carriyingPlayer = null;
        _carrierActor = -1;
        _follow = null;
    }

    private void ClearReturn()
    {
        _returnAt = double.NaN;
        _returnSent = false;
    }
}
