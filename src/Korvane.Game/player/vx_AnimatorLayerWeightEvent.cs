using Korvane.Platform;

/// <summary>
/// An animator state callback that blends a layer's weight while its state plays: entering blends layer
/// <see cref="LayerIndex"/> from <see cref="onExitWeight"/> to <see cref="onEnterWeight"/>, leaving blends it back,
/// each over about a third of a second; a new blend cancels the running one.
/// </summary>
public class vx_AnimatorLayerWeightEvent : AnimatorStateBehaviour
{
    /// <summary>Blend progress per second.</summary>
    public const float BlendRate = 3f;

    public int LayerIndex;
    public float onEnterWeight;
    public float onExitWeight = 1f;

    private bool _blending;
    private float _from;
    private float _to;
    private float _d;

    /// <summary>Whether a blend is under way.</summary>
    public bool IsBlending => _blending;

    public override void OnStateEnter(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex) => Start(onExitWeight, onEnterWeight);

    public override void OnStateExit(AnimatorPlayer animator, AnimatorStateInfo state, int layerIndex) => Start(onEnterWeight, onExitWeight);

    public override void OnAnimatorUpdate(AnimatorPlayer animator, float deltaTime)
    {
        if (!_blending)
            return;
        if (_d >= 1f)
        {
            _blending = false;
            return;
        }
        _d += deltaTime * BlendRate;
        if (LayerIndex > 0 && LayerIndex < animator.LayerCount)
            animator.SetLayerWeight(LayerIndex, _from + (_to - _from) * GameMath.Clamp01(_d));
    }

    private void Start(float from, float to)
    {
        _from = from;
        _to = to;
        _d = 0f;
        _blending = true;
    }
}
