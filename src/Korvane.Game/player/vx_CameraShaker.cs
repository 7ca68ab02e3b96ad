/*
 * Shake requests arrive through onLocalPlayerShake, SetShake or AddShake and are stored by key in
 * shakersRunning. The first one starts UpdateShakes, which once a frame turns each entry into
 * Euler offsets through Generate, adds them up and writes rest angles plus sum to the transforms.
 * Rest angles are captured by SetCurrentAsOriginPosition, first in OnCreated, and have to be in
 * place before a shake is applied. When the dictionary is empty the routine restores the rest
 * pose, clears its own handle and ends, so the next AddShake starts a new one. Disabling the
 * component unsubscribes and stops at once.
 */
using System.Collections;
using System.Numerics;
using Korvane.Platform;

/// <summary>
/// Plays preset shakes requested through the event bus (damage, explosions): each runs under a key, all running
/// shakes are summed every frame and applied as rotation to this transform and, weighted, to extra transforms. The
/// update routine exists only while a shake runs.
/// </summary>
public class vx_CameraShaker : vx_CameraShakerBase
{
    /// <summary>An extra transform that shakes with a share of the sum.</summary>
    public class SubShakeTransform
    {
        public Transform? Transform;
        public float Influence = 1f;
        public Vector3 OriginRotation;
    }

    public SubShakeTransform[] subShakeTransforms = [];

    /// <summary>This transform's resting local Euler angles.</summary>
    public Vector3 OrigiPosition;

    /// <summary>
    /// Progress is kept in the ShakerPresent object itself, not in this dictionary, so one object
    /// stored under two keys shares a single currentTime.
    /// </summary>
    public readonly Dictionary<string, ShakerPresent> shakersRunning = new(StringComparer.Ordinal);
    public readonly List<string> shakersToRemove = new();
    /// <summary>
    /// Offset into the noise field, derived from the instance id, so that different shakers tend to
    /// sample different noise.
    /// </summary>
    public Vector2 perlinSeed;

    private Transform? _ownTransform;
    /// <summary>
    /// Doubles as the running flag: null means that no routine exists and AddShake has to start
    /// one.
    /// </summary>
    private Routine? _updateShakeCoroutine;
    private bool _subscribed;

    /// <summary>Whether a shake routine is running.</summary>
    public bool IsShaking => _updateShakeCoroutine is not null;

    public override void SetShake(ShakerPresent present, string key) => AddShake(present, key, 1f);

    /// <summary>Starts <paramref name="present"/> under <paramref name="key"/>; a key already running is replaced and restarted.</summary>
    public void AddShake(ShakerPresent? present, string? key, float influence)
    {
        if (present is null || string.IsNullOrEmpty(key))
            return;
        // Resets the progress held in the shared object; currentTime runs downwards, from 1 at the
        // start to 0 at the end.
        present.starting = false;
        present.currentTime = 1f;
        present.influence = influence;
        shakersRunning[key] = present;
        // A routine that is already running picks the new entry up on its next pass; a second one
        // would count the shakes down twice per frame.
        _updateShakeCoroutine ??= StartRoutine(UpdateShakes());
    }

    /// <summary>
    /// Only drops the entry. If it was the last one, UpdateShakes finds the dictionary empty on its
    /// next pass and restores the rest pose itself.
    /// </summary>
    public override void RemoveShake(string key) => shakersRunning.Remove(key);

    public override void Stop()
    {
        if (_updateShakeCoroutine is not null)
            StopRoutine(_updateShakeCoroutine);
        // The handle has to be cleared by hand, because a stopped routine doesn't reach its own
        // exit; otherwise AddShake would not start another.
        _updateShakeCoroutine = null;
        ToOrigin();
        shakersRunning.Clear();
    }

    /// <summary>
    /// Reads the rotations as they are now, so call it while nothing shakes; during a shake the
    /// current offset would become part of the rest pose.
    /// </summary>
    public override void SetCurrentAsOriginPosition()
    {
        Transform own = _ownTransform ?? Transform;
        OrigiPosition = own.LocalEulerAngles;
        foreach (SubShakeTransform sub in subShakeTransforms)
        {
            if (sub.Transform is { } t)
                sub.OriginRotation = t.LocalEulerAngles;
        }
    }

    protected override void OnCreated()
    {
        _ownTransform = Transform;
        SetCurrentAsOriginPosition();
        int id = InstanceId;
        // The masks keep both parts non-negative and bounded, even for a negative id. Id 8 gives
        // ((8 + 1237) * 0.001, (1 + 7919) * 0.001) = (1.245, 7.92).
        perlinSeed = new Vector2(((id & 0x3FFF) + 1237) * 0.001f, (((id >> 3) & 0x3FFF) + 7919) * 0.001f);
    }

    protected override void OnEnabled()
    {
        // The flag keeps the handler attached once at most; attached twice, it would run twice per
        // request.
        if (_subscribed)
            return;
        _subscribed = true;
        vx_EventHandler.onLocalPlayerShake += OnShakeRequested;
    }

    protected override void OnDisabled()
    {
        if (_subscribed)
        {
            _subscribed = false;
            vx_EventHandler.onLocalPlayerShake -= OnShakeRequested;
        }
        Stop();
    }

    private void OnShakeRequested(ShakerPresent present, string key, float influence) => AddShake(present, key, influence);

    private IEnumerator UpdateShakes()
    {
        while (true)
        {
            if (shakersRunning.Count == 0)
            {
                ToOrigin();
                _updateShakeCoroutine = null;
                yield break;
            }
            Vector3 sum = Vector3.Zero;
            shakersToRemove.Clear();
            foreach (KeyValuePair<string, ShakerPresent> running in shakersRunning)
            {
                ShakerPresent? present = running.Value;
                // shakersRunning is public, so a null value can be stored from outside; such keys
                // are dropped here.
                if (present is null)
                {
                    shakersToRemove.Add(running.Key);
                    continue;
                }
                if (present.fadeInTime <= 0f)
                {
                    present.starting = false;
                    present.currentTime = 1f;
                }
                sum += Generate(present);
                // Looping shakes skip the countdown, so they run until they are removed, replaced
                // or stopped.
                if (present.Loop)
                    continue;
                // The countdown spans Duration less its fade-in share: Duration 2 and fadeInTime
                // 0.25 take 1.5 seconds from 1 to 0. The lower bound prevents a division by zero
                // when fadeInTime is 1 or Duration is 0.
                present.currentTime -= Time.DeltaTime / MathF.Max(present.Duration - present.Duration * present.fadeInTime, 0.0001f);
                if (present.currentTime <= 0f)
                    shakersToRemove.Add(running.Key);
            }
            // Removal waits until the loop is over, so the dictionary isn't changed while it is
            // enumerated.
            foreach (string key in shakersToRemove)
                shakersRunning.Remove(key);
            Transform own = _ownTransform ?? Transform;
            // Built from the rest angles and not from the current rotation, so offsets don't pile
            // up from frame to frame.
            own.LocalRotation = Quat.Euler(OrigiPosition + sum);
            foreach (SubShakeTransform sub in subShakeTransforms)
            {
                if (sub.Transform is { } t)
                    t.LocalRotation = Quat.Euler(sub.OriginRotation + sum * sub.Influence);
            }
            yield return null;
        }
    }

    private Vector3 Generate(ShakerPresent present)
    {
        float p = present.currentTime;
        return present.shakeMethod switch
        {
            ShakerPresent.ShakeMethod.PerlinNoise => ShakePerlinNoise(present.amplitude * p, present.frequency, present.octaves,
                present.persistance, present.lacunarity, present.burstFrequency, present.burstContrast, present.influence),
            ShakerPresent.ShakeMethod.RandomSet => ShakeSimple(present.amplitude * p, present.influence, p),
            ShakerPresent.ShakeMethod.Oscillation => ShakeOscillation(p, present),
            ShakerPresent.ShakeMethod.Curve => ShakeCurve(p, present),
            _ => Vector3.Zero,
        };
    }

    /// <summary>The noise picks only the direction; the size is the amplitude, eased by a slow burst.</summary>
    public Vector3 ShakePerlinNoise(float amplitude, float frequency, float octaves, float persistence, float lacunarity,
        float burstFrequency, float burstContrast, float influence)
    {
        float time = Time.TimeSinceStart;
        float f = MathF.Max(frequency, 0.0001f) * time;
        // At least one octave runs, which keeps total above zero for the division below.
        int n = Math.Max((int)octaves, 1);
        float keep = GameMath.Clamp01(persistence);
        float gap = MathF.Max(lacunarity, 1.0001f);
        Vector2 sum = Vector2.Zero;
        float total = 0f;
        float weight = 1f;
        float scale = 1f;
        for (int i = 0; i < n; i++)
        {
            float u = f * scale;
            float nx = PerlinNoise.Sample(u + perlinSeed.X, (u + perlinSeed.Y) * 0.57f);
            float ny = PerlinNoise.Sample((u + perlinSeed.X) * 0.61f, u + perlinSeed.Y);
            sum += new Vector2(2f * nx - 1f, 2f * ny - 1f) * weight;
            // With persistence 0.5, three octaves weigh 1, 0.5 and 0.25, so total is 1.75.
            total += weight;
            weight *= keep;
            scale *= gap;
        }
        Vector2 mean = sum / total;
        // A mean close to zero can't be normalised, so the diagonal unit vector stands in for it.
        Vector2 direction = mean.Length() <= 1e-6f ? new Vector2(0.70710677f, 0.70710677f) : Vector2.Normalize(mean);
        float burst = 1f;
        if (burstFrequency > 0f)
        {
            float r = PerlinNoise.Sample(time * burstFrequency + perlinSeed.X, time * burstFrequency + perlinSeed.Y);
            // The power is applied only from contrast 2 up. A sample of 0.5 with contrast 2
            // becomes 0.25, which gives a burst of 0.85 + 0.15 * 0.25 = 0.8875.
            if (burstContrast >= 2f)
                r = MathF.Pow(r, burstContrast);
            burst = GameMath.Lerp(0.85f, 1f, GameMath.Clamp01(r));
        }
        return new Vector3(direction.X, direction.Y, 0f) * (amplitude * influence * burst);
    }

    public static Vector3 ShakeSimple(float intensity, float influence, float time)
    {
        float m = intensity * influence * ElasticIn(GameMath.Clamp01(time));
        return new Vector3(GameRandom.Shared.Range(-m, m) * 0.5f, GameRandom.Shared.Range(-m, m) * 0.5f, 0f);
    }

    /// <summary>
    /// Yields 0 at t = 0 and 1 at t = 1, swinging around 1 in between, so ShakeSimple dies out as
    /// its time reaches 0.
    /// </summary>
    public static float ElasticIn(float t) => MathF.Sin(-13f * MathF.PI / 2f * (t + 1f)) * MathF.Pow(2f, -10f * t) + 1f;

    /// <summary>
    /// Rolls around Z only, never beyond the amplitude. At p = 0 the inner sine is -1, the bracket
    /// becomes 0 and the roll ends at rest.
    /// </summary>
    public static Vector3 ShakeOscillation(float p, ShakerPresent present) =>
        new(0f, 0f, present.amplitude * MathF.Sin(2f * MathF.PI * present.octaves
            * (1f + MathF.Pow(2f, 10f * p) * MathF.Sin(-13f * MathF.PI / 2f * (1f - p)))));

    /// <summary>
    /// Progress is turned round, so the curve is read from 0 at the start to 1 at the end; a preset
    /// without a curve adds nothing.
    /// </summary>
    public static Vector3 ShakeCurve(float p, ShakerPresent present) =>
        present.curve is { } curve ? new Vector3(0f, 0f, curve.Evaluate(1f - GameMath.Clamp01(p)) * present.amplitude * present.influence) : Vector3.Zero;

    private void ToOrigin()
    {
        Transform own = _ownTransform ?? Transform;
        own.LocalRotation = Quat.Euler(OrigiPosition);
        foreach (SubShakeTransform sub in subShakeTransforms)
        {
            if (sub.Transform is { } t)
                t.LocalRotation = Quat.Euler(sub.OriginRotation);
        }
    }
}
