using System.Collections;
using Korvane.Platform;
using VEKT.InputManager;

/// <summary>
/// A weapon lying in the world. The local player picks it up with "Interact" while inside its trigger volume (in
/// Raycast mode also while looking at it); the pick goes through the scene's pickup manager, and the pickup stays
/// until the manager's event removes it on every client. A pickup made with the game running cannot be collected for
/// its first two seconds in Trigger mode.
/// </summary>
public class vx_GunPickUp : vx_GunPickUpBase, IRayDetectable
{
    public enum DetectMode
    {
        Raycast = 0,
        Trigger = 1,
    }

    public const float CollectDelay = 2f;

    public DetectMode m_DetectMode = DetectMode.Trigger;
    public bool PickupOnCollide = true;
    public float DestroyIn = 15f;
    public Action? onPickUp;
    public bool isFocus;
    public vx_PlayerReferences? localPlayerIn;
    public bool localInsideTrigger;
    public byte uniqueLocal;

    private float _startedAt = float.NaN;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (vx_RelayNetwork.IsConnected)
            uniqueLocal = unchecked((byte)Engine.Random.Range(0, 9998));
    }

    // At the first frame rather than on waking: a copy wakes inside its instantiation, before its maker has given it
    // its own AutoDestroy and DestroyIn.
    protected override void OnStarted()
    {
        base.OnStarted();
        _startedAt = Time.TimeSinceStart;
        StartRoutine(PickUpStart());
    }

    /// <summary>Seconds until the pickup destroys itself; negative when it stays until picked.</summary>
    public float RemainingLife => !AutoDestroy ? -1f
        : float.IsNaN(_startedAt) ? DestroyIn
        : Math.Max(0f, DestroyIn - (Time.TimeSinceStart - _startedAt));

    private IEnumerator PickUpStart()
    {
        if (AutoDestroy)
            DestroyAfter(DestroyIn);
        if (m_DetectMode != DetectMode.Trigger)
            yield break;
        PickupOnCollide = false;
        yield return new WaitSeconds(CollectDelay);
        PickupOnCollide = true;
    }

    /// <summary>Whether the local player may collect weapons now: pickups allowed by the mode, not blocked, not
    /// waiting for the match.</summary>
    public bool CanBeCollected =>
        vx_GameManager.Instance?.GameMatchState != MatchState.Waiting
        && (mGameMode.GetModeInfo()?.allowedPickupWeapons ?? true)
        && vx_GunPickUpManagerBase.Instance is { BlockPickUp: false };

    protected override void OnTriggerEnter(Collider other)
    {
        if (!PickupOnCollide || !CanBeCollected || !vx_Extensions.isLocalPlayerCollider(other)
            || other.GetComponentInParent<vx_PlayerReferences>() is not { } hub)
            return;
        localInsideTrigger = true;
        vx_GunPickUpManagerBase.Instance!.LastTrigger = this;
        localPlayerIn = hub;
        if (m_DetectMode == DetectMode.Raycast)
            hub.cameraRay?.SetActiver(true, uniqueLocal);
        else
            vx_PickUpUIBase.Instance?.OnOverWeapon(this);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!localInsideTrigger || !vx_Extensions.isLocalPlayerCollider(other))
            return;
        Leave();
    }

    protected internal override void OnUpdate()
    {
        if (!localInsideTrigger || !vx_GameInput.Interact(GameInputType.Down))
            return;
        if (m_DetectMode == DetectMode.Raycast ? isFocus : vx_GunPickUpManagerBase.Instance?.LastTrigger == this)
            PickUp();
    }

    /// <summary>Asks the manager to pick the weapon up for the local player when the mode allows it and the
    /// player's inventory would take it; the pickup itself stays until the manager's event removes it.</summary>
    public override void PickUp()
    {
        if (!CanBeCollected)
            return;
        vx_GunManager? inventory = vx_PlayerReferences.LocalPlayer?.gunManager;
        if (inventory is null || !inventory.WouldTake(new GunPickUpData { ID = GunID, Clips = Ammunition.Clips, Bullets = Ammunition.Bullets }))
            return;
        vx_GunPickUpManagerBase.Instance!.SendPickUp(new vx_GunPickUpManagerBase.PickUpData
        {
            Identifier = SceneObject.Name,
            GunID = GunID,
            Ammunition = Ammunition,
        });
        HidePrompt();
        onPickUp?.Invoke();
    }

    public void OnRayDetectedByPlayer()
    {
        if (vx_GunPickUpManagerBase.Instance is { BlockPickUp: true })
            return;
        isFocus = true;
        vx_PickUpUIBase.Instance?.OnOverWeapon(this);
    }

    public void OnUnDetectedByPlayer()
    {
        isFocus = false;
        HidePrompt();
    }

    protected override void OnDestroyed()
    {
        if (localInsideTrigger)
            Leave();
        base.OnDestroyed();
    }

    /// <summary>Hides the prompt unless it shows another pick-up, which the player is over as well.</summary>
    private void HidePrompt()
    {
        if (vx_PickUpUIBase.Instance is { } prompt && (prompt is not vx_PickUpUI shown || shown.Current is null || ReferenceEquals(shown.Current, this)))
            prompt.Hide();
    }

    private void Leave()
    {
        localInsideTrigger = false;
        HidePrompt();
        if (m_DetectMode == DetectMode.Raycast && localPlayerIn.IsAlive())
            localPlayerIn!.cameraRay?.SetActiver(false, uniqueLocal);
        localPlayerIn = null;
    }
}
