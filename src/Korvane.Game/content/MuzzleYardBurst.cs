using Korvane.Platform;

namespace Korvane.Content;

/// <summary>Plays the muzzle yard's burst: <see cref="Shots"/> shots' effects and sounds at the rifle's rate after a
/// short wait. Time stops before the last shot, which then fires into a frame that does not age its particles, so its
/// flash and the casings of the burst stay in view however slow the frames are.</summary>
public sealed class MuzzleYardBurst : Component
{
    public vx_Gun? Gun;
    public int Shots = 4;
    public float StartSeconds = 0.3f;
    public float IntervalSeconds = 0.1f;

    private int _fired;
    private float _next = -1f;
    private bool _stopping;
    private bool _frozen;

    /// <summary>The last shot was fired into stopped time.</summary>
    public bool Frozen => _frozen;

    // Leaving the yard must not take stopped time into the next scene.
    protected override void OnDisabled()
    {
        if (_stopping)
            Engine.Time.TimeScale = 1f;
    }

    protected override void OnFrame()
    {
        if (_frozen || Gun is null)
            return;
        if (_stopping)
        {
            Fire();
            _frozen = true;
            return;
        }
        float now = Time.TimeSinceStart;
        if (_next < 0f)
            _next = now + StartSeconds;
        if (now < _next)
            return;
        _next += IntervalSeconds;
        if (_fired == Shots - 1)
        {
            Engine.Time.TimeScale = 0f;
            _stopping = true;
            return;
        }
        Fire();
    }

    private void Fire()
    {
        _fired++;
        Gun!.PlayShotEffects();
        if (Gun.FireSound is { } clip)
            (Gun.GetComponent<AudioSource>() ?? Gun.SceneObject.AddComponent<AudioSource>()).PlayOneShot(clip);
    }
}
