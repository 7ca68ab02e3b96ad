/// <summary>The walking and breathing motion of the local player's weapon holder, as other parts drive it.</summary>
public abstract class vx_WeaponBobBase : vx_Behaviour
{
    /// <summary>Scale of the positional bob; 1 normally, small while aiming.</summary>
    public float Intensitity { get; set; } = 1f;

    /// <summary>Back to the idle values and the rest pose.</summary>
    public abstract void Stop();

    /// <summary>The weapon animation hands its movement callback; with <paramref name="useAnimation"/> the animator
    /// owns the holder's pose and the bob keeps only its noise and camera motion.</summary>
    public abstract void AnimatedThis(Action<PlayerState>? callback, bool useAnimation);
}
