using System.Collections;
using Korvane.Platform;

/// <summary>
/// Tells screen-space interface code which camera renders the scene: half a second after it is enabled a camera
/// registers itself unless a deeper one is registered and still on; disabling it clears its own registration.
/// </summary>
public class vx_CameraIdentity : Component
{
    /// <summary>Seconds from being enabled to registering.</summary>
    public const float RegisterDelay = 0.5f;

    private sealed class Statics
    {
        public Camera? Registered;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    private Camera? m_Camera;
    private Routine? _pending;

    /// <summary>The registered render camera, or the camera the engine renders with when none is. Setting keeps a
    /// registered camera that is still on and at least as deep as the new one; otherwise the new one is registered.</summary>
    public static Camera? CurrentCamera
    {
        get
        {
            Camera? registered = State.Value.Registered;
            return registered.IsAlive() ? registered : Camera.Current ?? Camera.Main;
        }
        set
        {
            Camera? registered = State.Value.Registered;
            if (registered.IsAlive() && registered!.IsActiveAndEnabled && value != null && registered.Depth >= value.Depth)
                return;
            State.Value.Registered = value;
        }
    }

    protected override void OnEnabled()
    {
        StopRoutine(_pending);
        _pending = StartRoutine(RegisterLater());
    }

    protected override void OnDisabled()
    {
        StopRoutine(_pending);
        _pending = null;
        if (m_Camera != null && ReferenceEquals(State.Value.Registered, m_Camera))
            State.Value.Registered = null;
    }

    private IEnumerator RegisterLater()
    {
        yield return new WaitSeconds(RegisterDelay);
        _pending = null;
        m_Camera ??= GetComponent<Camera>();
        if (m_Camera != null)
            CurrentCamera = m_Camera;
    }
}
