using Korvane.Platform;

/// <summary>Bends a player's body in the animator's IK pass: head, hands and feet.</summary>
public abstract class vx_PlayerIKBase : vx_Behaviour
{
    public bool EnableIK = true;

    /// <summary>Off while the hands may not hold the weapon (just after a weapon change, weapons blocked).</summary>
    public bool ControlArmsWithIK = true;

    /// <summary>When set, drives the arms in the upper-body pass instead of the body's own arm IK.</summary>
    public vx_BodyIKHandler? CustomArmsIKHandler;

    /// <summary>Raised at the start of each IK layer's pass.</summary>
    public event Action<int>? onAnimatorIK;

    /// <summary>Raised by animation events of the body's clips.</summary>
    public event Action<string>? onAnimationEvent;

    /// <summary>What the head looks at.</summary>
    public abstract Transform? HeadLookTarget { get; set; }

    /// <summary>Binds the IK to the hub's body; again after the body was replaced.</summary>
    public abstract void Init();

    public virtual void OnAnimationEvent(string text) => onAnimationEvent?.Invoke(text);

    /// <summary>Makes <paramref name="target"/> the head's target; none restores the hub's.</summary>
    public virtual void SetHeadLookTarget(Transform? target)
    {
    }

    protected void RaiseAnimatorIK(int layer) => onAnimatorIK?.Invoke(layer);
}
