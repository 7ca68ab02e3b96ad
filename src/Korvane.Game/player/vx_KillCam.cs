using System.Collections;
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// The kill cam: from the local player's death until the next spawn it watches a body. Observing the death, it
/// looks at the player's own ragdoll from behind and above; orbiting, it circles the killer (or a team-mate) under
/// the look input and a press moves it to the next living player; with no mode it only names the target; a custom
/// mode leaves the view to the game's own death screen. Every new target goes to the kill-cam screen.
/// </summary>
public class vx_KillCam : vx_KillCamBase
{
    /// <summary>What a sphere cast from the orbit's target may stop on.</summary>
    private const float OrbitProbeRadius = 0.2f;

    /// <summary>The camera held this far in front of what stopped the orbit's probe.</summary>
    private const float OrbitProbeMargin = 0.21f;

    /// <summary>How far behind and above its reference the observing camera sits.</summary>
    private const float ObserveBack = 2.5f;
    private const float ObserveUp = 2f;

    /// <summary>The object holding the camera and its visuals; shown while the kill cam is active.</summary>
    public SceneObject? content;
    public Transform? target;
    public Transform? lookAtTarget;
    public string currentSpectatingName = string.Empty;
    public int CurrentTarget;
    public bool canManipulate;
    public bool isActive;
    public bool waitingForTarget;

    public float distance = 10f;
    public float distanceMax = 15f;
    public float distanceMin = 0.5f;
    public float xSpeed = 120f;
    public float ySpeed = 120f;
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;

    /// <summary>Obstacles the camera stays in front of.</summary>
    public int layers = Physics.DefaultRaycastLayers;

    /// <summary>Orbit yaw and pitch, degrees.</summary>
    public float x;
    public float y;
    public float smoothDistance;

    /// <summary>The map's mode; the core setting replaces it when the component starts.</summary>
    public KillCameraType cameraType = KillCameraType.ObserveDeath;

    /// <summary>The current game mode's override; none leaves <see cref="cameraType"/> in charge.</summary>
    public KillCameraType gameModeOverrideType;

    /// <summary>Set while the spectator mode follows players with this camera: it orbits whatever the settings say.</summary>
    public bool isSpectating;

    private bool _listening;

    /// <summary>The mode in force: orbiting while spectating, else the game mode's override when it sets one, else
    /// <see cref="cameraType"/>.</summary>
    public KillCameraType CurrentMode => isSpectating ? KillCameraType.OrbitTarget
        : gameModeOverrideType != KillCameraType.None ? gameModeOverrideType : cameraType;

    protected override void OnCreate()
    {
        base.OnCreate();
        content?.SetActive(false);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (_listening)
            return;
        _listening = true;
        vx_EventHandler.onLocalPlayerSpawn += OnLocalPlayerSpawn;
        vx_EventHandler.onRemotePlayerDeath += OnRemotePlayerDeath;
        vx_EventHandler.onRemoteActorChange += OnRemoteActorChange;
    }

    protected override void OnDisabled()
    {
        if (_listening)
        {
            _listening = false;
            vx_EventHandler.onLocalPlayerSpawn -= OnLocalPlayerSpawn;
            vx_EventHandler.onRemotePlayerDeath -= OnRemotePlayerDeath;
            vx_EventHandler.onRemoteActorChange -= OnRemoteActorChange;
        }
        base.OnDisabled();
    }

    protected override void OnStarted()
    {
        Transform.SetParent(null, true);
        cameraType = vx_GameData.CoreSettings.killCameraType;
        gameModeOverrideType = vx_VEKT.RoomGameMode.CurrentGameModeData?.OverrideKillCamMode ?? KillCameraType.None;
        smoothDistance = distance;
        if (target.IsAlive())
        {
            Transform.LookAt(target!);
            StartRoutine(ZoomOut());
        }
    }

    /// <summary>Shows or hides the camera; switching off also hides the kill-cam screen and stops waiting.</summary>
    public override void SetActive(bool active)
    {
        content?.SetActive(active);
        isActive = active;
        if (active)
            return;
        vx_KillCamUIBase.Instance?.Hide();
        waitingForTarget = false;
    }

    public override vx_KillCamBase SetTarget(KillCamInfo info)
    {
        KillCameraType mode = CurrentMode;
        if (mode == KillCameraType.Custom)
            return this;
        string name = info.TargetName ?? string.Empty;
        currentSpectatingName = name;
        if (info.Target.IsAlive() && (mode == KillCameraType.ObserveDeath || name.Length == 0))
        {
            if (MaySpectate(info.Target!))
                target = info.Target;
            else if (GetAFriendInstance() is { } friend)
                target = friend.Actor;
            ReadyToShow(info);
            return this;
        }
        info.Target = null;
        if (name.Length == 0)
            return this;
        Transform? found = null;
        if (IsOwnDeath(info, name))
        {
            if (!info.FallbackTarget.IsAlive())
                return this;
            found = info.FallbackTarget;
        }
        else
        {
            found = KillerBody(info.TargetActorNumber, name);
        }
        bool replaced = false;
        if (found.IsAlive() && !MaySpectate(found!))
        {
            found = GetAFriendInstance()?.Actor;
            replaced = true;
        }
        if (!found.IsAlive() && mode == KillCameraType.OrbitTarget && info.FallbackTarget.IsAlive())
            found = info.FallbackTarget;
        if (found.IsAlive())
        {
            target = found;
            info.Target = found;
            ReadyToShow(info);
        }
        else if (!replaced)
        {
            Log.Warning("Couldn't found the kill cam target '" + name + "'.");
        }
        return this;
    }

    public override void FindATarget() => ChangeTarget(true, false);

    /// <summary>The killer is the local player: by actor number when one is known, else by name (a bot has none).</summary>
    private static bool IsOwnDeath(KillCamInfo info, string name)
    {
        if (info.TargetActorNumber > 0)
            return info.TargetActorNumber == (vx_RelayNetwork.LocalPlayer?.ActorNumber ?? 0);
        return name == vx_RelayNetwork.NickName && vx_GameManager.Instance?.GetVEKTPlayer(name) is not { isRealPlayer: false };
    }

    /// <summary>The body of the player with that actor number; without one, a bot's body by its name, else any object
    /// of that name.</summary>
    private static Transform? KillerBody(int actorNumber, string name)
    {
        if (vx_GameManager.Instance is not { } manager)
            return SceneObject.Find(name)?.Transform;
        if (actorNumber > 0)
        {
            foreach (VEKTPlayer actor in manager.OthersActorsInScene)
            {
                if (actor.isRealPlayer && actor.ActorNumber == actorNumber && actor.Actor.IsAlive())
                    return actor.Actor;
            }
            return null;
        }
        foreach (VEKTPlayer actor in manager.OthersActorsInScene)
        {
            if (!actor.isRealPlayer && actor.Name == name && actor.Actor.IsAlive())
                return actor.Actor;
        }
        return SceneObject.Find(name)?.Transform;
    }

    /// <summary>Watches <paramref name="newTarget"/> under <paramref name="name"/>; without a body the kill cam waits
    /// for the next actor that appears.</summary>
    public void SetTarget(Transform? newTarget, string name, bool isTargetOnly)
    {
        target = newTarget;
        currentSpectatingName = name;
        waitingForTarget = false;
        if (!newTarget.IsAlive())
        {
            waitingForTarget = true;
            return;
        }
        vx_KillCamUIBase.Instance?.Show(new KillCamInfo { Target = newTarget, TargetName = name, IsTargetChangeOnly = isTargetOnly });
    }

    /// <summary>
    /// Moves to the next (or previous) actor of the spectate list that has a living body. Actors that died or left
    /// are passed over, so the view never settles on a body that is gone; with nobody to watch the current target
    /// stays.
    /// </summary>
    public void ChangeTarget(bool next, bool isTargetOnly)
    {
        List<VEKTPlayer> list = GetSpectateList();
        int count = list.Count;
        if (count == 0)
            return;
        int index = CurrentTarget;
        for (int tried = 0; tried < count; tried++)
        {
            if (next)
                index = (index + 1) % count;
            else
                index = index <= 0 || index > count ? count - 1 : index - 1;
            VEKTPlayer actor = list[index];
            if (actor.IsDeathOrNull())
                continue;
            CurrentTarget = index;
            SetTarget(actor.Actor, actor.Name, isTargetOnly);
            return;
        }
    }

    protected internal override void OnUpdate()
    {
        if (!isActive)
            return;
        float dt = Time.DeltaTime;
        KillCameraType mode = CurrentMode;
        if (mode == KillCameraType.OrbitTarget && canManipulate && target.IsAlive())
            Orbit(dt);
        if (lookAtTarget.IsAlive())
            PositionedAndLookAt(lookAtTarget!, false);
        if (mode == KillCameraType.OrbitTarget && Input.GetMouseButtonDown(0))
            ChangeTarget(true, true);
    }

    /// <summary>Places the camera behind and above <paramref name="reference"/>, kept clear of walls and ceilings,
    /// looking at it (at once with <paramref name="extrapolate"/>, else turning there over a few frames).</summary>
    public void PositionedAndLookAt(Transform reference, bool extrapolate)
    {
        Vector3 referencePosition = reference.Position;
        Vector3 forward = reference.Forward;
        Vector3 top = referencePosition + Vec3.Up * ObserveUp;
        Vector3 position = top - forward * ObserveBack;
        if (Physics.Raycast(top, -forward, out RaycastHit wall, ObserveBack, layers, QueryTriggerInteraction.Ignore))
            position = Vector3.Lerp(wall.Point, referencePosition, 0.05f);
        Vector3 above = position + Vec3.Up * ObserveBack;
        if (Physics.Raycast(above, -Vec3.Up, out RaycastHit floor, ObserveBack))
            position = Vector3.Lerp(above, floor.Point, 0.4f);
        Transform.Position = position;
        if (extrapolate)
        {
            Transform.LookAt(top + Vec3.Up * 0.25f);
            return;
        }
        Vector3 look = referencePosition - position;
        if (look.LengthSquared() < 1e-8f)
            return;
        Transform.Rotation = Quat.Slerp(Transform.Rotation, Quat.LookRotation(look, Vec3.Up), Time.DeltaTime * 4f);
    }

    private void Orbit(float dt)
    {
        Vector3 focus = target!.Position;
        Vector3 toCamera = Transform.Position - focus;
        float wanted = distance;
        if (toCamera.LengthSquared() > 1e-8f
            && Physics.SphereCast(focus, OrbitProbeRadius, Vector3.Normalize(toCamera), out RaycastHit hit, distance, layers))
            wanted = Vector3.Distance(hit.Point, focus) - OrbitProbeMargin;
        smoothDistance = GameMath.Lerp(smoothDistance, wanted, GameMath.Clamp01(dt * 5f));
        x += vx_GameInput.MouseX * xSpeed * smoothDistance * 0.02f;
        y -= vx_GameInput.MouseY * ySpeed * 0.02f;
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        Quaternion rotation = Quat.Euler(y, x, 0f);
        Transform.Rotation = rotation;
        Transform.Position = focus + Vec3.Up + Vector3.Transform(new Vector3(0f, 0f, -smoothDistance), rotation);
    }

    private void ReadyToShow(KillCamInfo info)
    {
        canManipulate = true;
        vx_KillCamUIBase.Instance?.Show(info);
        if (CurrentMode != KillCameraType.ObserveDeath || !target.IsAlive())
            return;
        lookAtTarget = info.FallbackTarget.IsAlive() ? info.FallbackTarget : target;
        PositionedAndLookAt(target!, true);
    }

    /// <summary>Bodies without a player or bot hub may always be watched; hubs only while the game mode allows
    /// watching enemies or when they are the local player's team-mates.</summary>
    private static bool MaySpectate(Transform body)
    {
        if (body.GetComponent<vx_PlayerReferencesCommon>() is not { } hub)
            return true;
        if (vx_VEKT.RoomGameMode.CurrentGameModeData is not { AllowSpectateEnemies: false })
            return true;
        return hub.IsTeamMateOfLocalPlayer;
    }

    private IEnumerator ZoomOut()
    {
        Vector3 start = target!.Position;
        float d = 0f;
        while (d < 1f && target.IsAlive())
        {
            d += Time.DeltaTime * 1.25f;
            Vector3 end = target.Position - Transform.Forward * 3f;
            Transform.Position = Vector3.Lerp(start, end, GameMath.Clamp01(d));
            Transform.LookAt(target);
            yield return null;
        }
        Vector3 angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
    }

    private void OnLocalPlayerSpawn()
    {
        isSpectating = false;
        target = null;
        lookAtTarget = null;
        waitingForTarget = false;
        canManipulate = false;
        vx_KillCamUIBase.Instance?.Hide();
        SetActive(false);
    }

    // The dead body is told by itself, not by a name another player may share.
    private void OnRemotePlayerDeath(vx_EventHandler.PlayerDeathData death)
    {
        if (isActive && death.Player?.Actor is { } body && target.IsAlive() && body == target)
            ChangeTarget(true, true);
    }

    private void OnRemoteActorChange(vx_EventHandler.PlayerChangeData change)
    {
        if (isActive && change.IsAlive && waitingForTarget && change.VEKTActor is { } actor)
            SetTarget(actor.Actor, actor.Name, true);
    }

    private static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
            angle += 360f;
        if (angle > 360f)
            angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
