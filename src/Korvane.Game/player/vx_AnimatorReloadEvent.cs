using Korvane.Platform;

namespace VEKT.Internal;

/// <summary>
/// An animator state callback on a body's upper-body reload state: entering it announces the start of a reload,
/// leaving it the end, so the body can stretch the motion over the held gun's reload time. Only the upper-body layer
/// (layer 1) counts; the same state on another layer says nothing.
/// </summary>
public class vx_AnimatorReloadEvent : AnimatorStateBehaviour
{
    /// <summary>The layer whose reload state this reports.</summary>
    public const int UpperBodyLayer = 1;

    private sealed class Listeners
    {
        public Action<bool, AnimatorPlayer, AnimatorStateInfo>? Handlers;
    }

    // Per engine: game clients sharing a process must not hear each other's bodies.
    private static readonly EngineLocal<Listeners> Subscribed = new(() => new Listeners());

    /// <summary>Raised with true when a reload state is entered, false when it is left, to the listeners of the
    /// current engine; each keeps only its own animator's.</summary>
    public static event Action<bool, AnimatorPlayer, AnimatorStateInfo>? OnTPReload
    {
        add => Subscribed.Value.Handlers += value;
        remove => Subscribed.Value.Handlers -= value;
    }

    public override void OnStateEnter(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex)
    {
        if (layerIndex == UpperBodyLayer)
            Subscribed.Value.Handlers?.Invoke(true, animator, state);
    }

    public override void OnStateExit(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex)
    {
        if (layerIndex == UpperBodyLayer)
            Subscribed.Value.Handlers?.Invoke(false, animator, state);
    }
}
