namespace Korvane.Platform;

/// <summary>Code attached to a state: told when the state is entered, played each frame and left.</summary>
public abstract class AnimatorStateBehaviour
{
    public virtual void OnStateEnter(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex) { }
    public virtual void OnStateUpdate(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex) { }
    public virtual void OnStateExit(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex) { }
}
