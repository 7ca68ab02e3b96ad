/*
 * Requesters hold byte ids in a list, and casting switches on when one is added and off when the
 * last is removed. Triggers take an id through the same SetActiver, so a registered trigger keeps
 * the cast running too. OnUpdate counts frames and calls Fire, whose hit goes two ways: to the
 * IRayDetectable on the collider and to the callback registered under the object's name.
 * SetActiver may grant another id than the one asked for, so a requester has to release the id it
 * got back.
 */
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// Casts a short box or ray from the camera every few frames while any requester needs it, tells the looked-at
/// <see cref="IRayDetectable"/> so, and reports registered trigger objects by name to their callbacks. It costs
/// nothing while no requester is registered.
/// </summary>
public class vx_CameraRay : vx_CameraRayBase
{
    public enum CastMethod
    {
        Ray = 0,
        Box = 1,
        Both = 2,
    }

    public const string RequesterLimitWarning = "Camera ray cannot register more than 256 active requesters.";

    /// <summary>
    /// Frames from one cast to the next, not casts per second; values below 1 count as 1.
    /// </summary>
    public int CheckFrameRate = 5;
    public CastMethod castMethod = CastMethod.Box;
    public float DistanceCheck = 2f;
    public int DetectLayers = Physics.DefaultRaycastLayers;
    public Vector3 boxDimesion = new(0.15f, 0.15f, 0.1f);
    public int currentFrame;
    public RaycastHit RayHit;
    /// <summary>
    /// Ids held now, without duplicates; a byte allows 256 of them.
    /// </summary>
    public readonly List<byte> activers = new();
    /// <summary>
    /// Callbacks by scene object name, matched with case; a null callback still occupies its name.
    /// </summary>
    public readonly Dictionary<string, Action<bool>?> triggers = new(StringComparer.Ordinal);

    private bool _isChecking;
    private IRayDetectable? _currentDetectedItem;
    private string? _currentTriggerName;
    /// <summary>
    /// Last id tried when a requested one was taken; it wraps from 255 to 0.
    /// </summary>
    private byte _increaseCounter;

    public float RayDistance => DistanceCheck + ExtraRayDistance;

    /// <summary>The item looked at now, if any.</summary>
    public IRayDetectable? CurrentDetectedItem => _currentDetectedItem;

    public override bool IsCurrentlyDetecting
    {
        get => _isChecking;
        set
        {
            if (value == _isChecking)
                return;
            _isChecking = value;
            if (value)
                return;
            // No further cast will report the loss, so the current item and trigger are told here
            // that they are no longer looked at.
            UnDetectCurrentItem();
            UpdateRegisteredTrigger(null);
        }
    }

    public override byte SetActiver(bool add, byte id)
    {
        if (!add)
        {
            activers.Remove(id);
            if (activers.Count == 0)
                IsCurrentlyDetecting = false;
            return id;
        }
        if (activers.Contains(id))
        {
            bool found = false;
            // 256 steps try each byte value once, so failure means the list is full. With ids 0
            // and 1 held and the counter at 0, a request for 1 tries 1, then gets 2.
            for (int i = 0; i < 256 && !found; i++)
            {
                _increaseCounter = unchecked((byte)(_increaseCounter + 1));
                found = !activers.Contains(_increaseCounter);
            }
            if (!found)
            {
                Log.Warning(RequesterLimitWarning);
                return id;
            }
            id = _increaseCounter;
        }
        activers.Add(id);
        IsCurrentlyDetecting = true;
        return id;
    }

    public override byte AddTrigger(DetecableInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        // An empty or already registered name is refused with 0, and the earlier callback stays in
        // place.
        if (string.IsNullOrEmpty(info.Name) || triggers.ContainsKey(info.Name))
            return 0;
        // Needed before SetActiver: on a full list that returns the passed id, which is already
        // held, so the Contains test below would take it for a success.
        if (activers.Count > 255)
        {
            Log.Warning(RequesterLimitWarning);
            return 0;
        }
        byte id = SetActiver(true, info.ID);
        if (!activers.Contains(id))
            return 0;
        triggers[info.Name] = info.Callback;
        return id;
    }

    public override void RemoveTrigger(DetecableInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!triggers.TryGetValue(info.Name, out Action<bool>? callback))
            return;
        if (_currentTriggerName == info.Name)
        {
            // Cleared before the callback and before the id is released, so switching detection
            // off in SetActiver does not report the same loss again.
            _currentTriggerName = null;
            callback?.Invoke(false);
        }
        triggers.Remove(info.Name);
        SetActiver(false, info.ID);
    }

    protected internal override void OnUpdate()
    {
        if (!_isChecking)
        {
            // Restarting at 0 makes the first update after detection is switched on cast at once.
            currentFrame = 0;
            return;
        }
        if (currentFrame == 0)
            Fire();
        // With 5 the counter runs 0, 1, 2, 3, 4 and back to 0, so one update in five casts.
        currentFrame = (currentFrame + 1) % Math.Max(CheckFrameRate, 1);
    }

    /// <summary>One cast from the camera along its forward.</summary>
    public void Fire()
    {
        Transform camera = CachedTransform;
        Vector3 origin = camera.Position;
        Vector3 forward = Vector3.Normalize(camera.Forward);
        bool hit = false;
        if (castMethod != CastMethod.Ray)
            hit = Physics.BoxCast(origin, boxDimesion, forward, out RayHit, camera.Rotation, RayDistance, DetectLayers, QueryTriggerInteraction.Ignore);
        // In Both mode the thin ray is only a second try after the box has missed; its result then
        // replaces RayHit.
        if (!hit && castMethod != CastMethod.Box)
            hit = Physics.Raycast(origin, forward, out RayHit, RayDistance, DetectLayers, QueryTriggerInteraction.Ignore);
        if (hit)
        {
            OnHit();
            UpdateRegisteredTrigger(RayHit.Collider);
        }
        else
        {
            UnDetectCurrentItem();
            UpdateRegisteredTrigger(null);
        }
    }

    private void OnHit()
    {
        IRayDetectable? item = RayHit.Collider?.GetComponent<IRayDetectable>();
        if (item is null)
        {
            UnDetectCurrentItem();
            return;
        }
        if (!ReferenceEquals(item, _currentDetectedItem))
        {
            // The old item hears of its loss before the new one hears that it is seen.
            _currentDetectedItem?.OnUnDetectedByPlayer();
            _currentDetectedItem = item;
        }
        // Repeated on each cast that hits the item, not just the first, whereas the loss is told
        // once.
        item.OnRayDetectedByPlayer();
    }

    private void UnDetectCurrentItem()
    {
        _currentDetectedItem?.OnUnDetectedByPlayer();
        _currentDetectedItem = null;
    }

    private void UpdateRegisteredTrigger(Collider? collider)
    {
        // An unregistered object counts as no trigger. Comparison is by name, so moving between
        // two objects of the same name raises no callback.
        string? name = collider is not null && triggers.ContainsKey(collider.SceneObject.Name) ? collider.SceneObject.Name : null;
        if (name == _currentTriggerName)
            return;
        // Looked up again because the entry may have been removed since it was last seen; false
        // goes to the old trigger before true goes to the new.
        if (_currentTriggerName is not null && triggers.TryGetValue(_currentTriggerName, out Action<bool>? old))
            old?.Invoke(false);
        _currentTriggerName = name;
        if (name is not null && triggers.TryGetValue(name, out Action<bool>? now))
            now?.Invoke(true);
    }
}
