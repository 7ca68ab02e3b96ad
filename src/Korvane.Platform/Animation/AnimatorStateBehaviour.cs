namespace Korvane.Platform;

/// <summary>Code attached to a state: told when the state is entered, played each frame and left, and given every
/// update of its animator, whichever state plays (for work that outlasts the state, such as a blend after leaving).</summary>
public abstract class AnimatorStateBehaviour
{
    public virtual void OnStateEnter(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex) { }
    public virtual void OnStateUpdate(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex) { }
    public virtual void OnStateExit(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex) { }

    /// <summary>Each update of the animator, after its layers moved on by <paramref name="deltaTime"/> seconds.</summary>
    public virtual void OnAnimatorUpdate(AnimatorPlayer animator, float deltaTime) { }
}
