using Korvane.Platform;

/// <summary>
/// The abstract animation of a bot's body: its animator, the fall at death and the hit reaction.
/// </summary>
public abstract class vx_AIAnimationBase : vx_Behaviour
{
    protected Animator? _animator;

    /// <summary>The body's animator, found on the same object on first use.</summary>
    public Animator? BotAnimator
    {
        get
        {
            if (!_animator.IsAlive())
                _animator = GetComponent<Animator>();
            return _animator;
        }
        set => _animator = value;
    }

    /// <summary>Hands the body to physics, pushed by the killing hit.</summary>
    public abstract void Ragdolled(DamageData damage);

    /// <summary>Plays a hit reaction.</summary>
    public abstract void OnGetHit();

    /// <summary>The bone's transform; none without an animator or without that bone.</summary>
    public virtual Transform? GetHumanBone(HumanBone bone) => BotAnimator?.GetBoneTransform(bone);
}
