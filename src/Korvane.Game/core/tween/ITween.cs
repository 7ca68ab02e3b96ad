namespace VEKT.Tween;

/// <summary>What every tween component answers: play forward, or play back and optionally switch the object off.</summary>
public interface ITween
{
    void StartTween();

    void StartReverseTween(bool desactive);
}
