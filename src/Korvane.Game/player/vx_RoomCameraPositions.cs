using System.Collections;
using System.Numerics;
using Korvane.Platform;
using VEKT.Internal;

/// <summary>
/// The map's named poses of the room camera ("match-start", "spectator-start", "match-finish"). Placing the camera
/// at a moving pose starts a drift during which the camera does not move by itself; the drift ends, and the camera's
/// own movement comes back, at the next placement or when the local player spawns. At the end of a round the camera
/// goes to the match-finish shot three seconds later, unless the round-finish screen runs that transition itself.
/// </summary>
public partial class vx_RoomCameraPositions : Component
{
    public const string MatchStart = "match-start";
    public const string SpectatorStart = "spectator-start";
    public const string MatchFinish = "match-finish";

    /// <summary>Seconds from the end of a round to the match-finish shot.</summary>
    public const float MatchFinishDelay = 3f;

    public List<PositionData> positions = new();

    private Routine? _drift;
    private vx_RoomCameraBase? _drifting;
    private bool _listening;

    public static vx_RoomCameraPositions? Instance => SceneInstance<vx_RoomCameraPositions>.Get();

    /// <summary>Whether a drift is moving the camera.</summary>
    public bool IsDrifting => _drift != null;

    /// <summary>Places the room camera at the first pose named <paramref name="key"/>; an unknown key leaves it where
    /// it is. Any running drift stops first.</summary>
    public static void SetRoomCameraToPosition(string key)
    {
        if (Instance is not { } positions)
            return;
        positions.StopDrift();
        if (vx_RoomCameraBase.Instance is not { } camera)
            return;
        foreach (PositionData entry in positions.positions)
        {
            if (entry.Key != key || !entry.Position.IsAlive())
                continue;
            camera.Transform.SetPositionAndRotation(entry.Position!.Position, entry.Position.Rotation);
            if (entry.Moving)
                positions.StartDrift(camera, entry);
            return;
        }
    }

    /// <summary>Ends the drift and gives the camera its own movement back.</summary>
    public void StopDrift()
    {
        StopRoutine(_drift);
        _drift = null;
        if (_drifting.IsAlive())
            _drifting!.BlockSelfMovement = false;
        _drifting = null;
    }

    protected override void OnEnabled()
    {
        if (_listening)
            return;
        _listening = true;
        vx_EventHandler.onRoundEnd += OnRoundEnd;
        vx_EventHandler.onLocalPlayerSpawn += StopDrift;
    }

    protected override void OnDisabled()
    {
        StopDrift();
        if (!_listening)
            return;
        _listening = false;
        vx_EventHandler.onRoundEnd -= OnRoundEnd;
        vx_EventHandler.onLocalPlayerSpawn -= StopDrift;
    }

    /// <summary>The drift runs at the entry's speed along the unit direction from its point through the pose, so two
    /// maps with the same setting drift alike wherever their poses lie.</summary>
    private void StartDrift(vx_RoomCameraBase camera, PositionData entry)
    {
        Vector3 away = entry.Position!.Position - entry.MoveDirection;
        if (away.LengthSquared() < 1e-8f)
            return;
        _drifting = camera;
        camera.BlockSelfMovement = true;
        _drift = StartRoutine(Drift(camera, Vector3.Normalize(away) * entry.MoveSpeed));
    }

    private IEnumerator Drift(vx_RoomCameraBase camera, Vector3 velocity)
    {
        while (camera.IsAlive())
        {
            camera.Transform.Position += velocity * Time.DeltaTime;
            yield return null;
        }
        _drift = null;
        _drifting = null;
    }

    private void OnRoundEnd()
    {
        if (vx_RoundFinishScreenBase.Instance is { ControlsResultsTransition: true })
            return;
        StartRoutine(FinishShot());
    }

    private static IEnumerator FinishShot()
    {
        yield return new WaitSeconds(MatchFinishDelay);
        vx_RoomCameraBase.Instance?.SetCameraMode(vx_RoomCameraBase.CameraMode.MatchFinish);
    }
}
