using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Plays clips by name on the rigid object it sits on, without a state machine: <see cref="Play(string)"/> switches
/// to a clip at once, <see cref="CrossFade"/> fades it in while every other clip fades out, and
/// <see cref="CrossFadeFromStart"/> restarts a clip that is already playing while its interrupted run fades out. Each
/// frame, after the components' routines (with the animators), the playing clips move on by their speed, the offsets
/// they key (<see cref="AnimationClip.KeyOffset"/>) are blended by weight onto the object's rest placement, and the
/// events their playback passed are called on the object's components, as an animator's are. Weights add up to at
/// most one: what is left of one belongs to the rest placement, so a clip fading out leads the object back to rest.
/// </summary>
/// <remarks>
/// A state fading out plays on but calls no more events, so a motion cut short by a fade does not finish what it
/// started (a release, a sound). An event at a clip's start is called when the clip starts; a clip that plays once
/// calls the events at its end before it stops.
/// </remarks>
public sealed class ClipPlayer : Component
{
    // How many whole cycles of a looping clip one step may play through, calling their events; a longer step (a
    // stalled frame) skips the cycles in between.
    private const int MaxCyclesPerStep = 4;

    private readonly List<ClipState> _states = new();
    private readonly List<ClipState> _spareCopies = new();
    private readonly List<(ClipState State, AnimationEvent Event)> _pending = new();
    private readonly List<Component> _eventTargets = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private Vector3 _restPosition;
    private Quaternion _restRotation = Quaternion.Identity;
    private bool _restKept;
    private bool _posed;

    /// <summary>The clip <see cref="Play()"/> plays, and <see cref="PlayAutomatically"/> when enabled.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Plays <see cref="Clip"/> whenever the component is enabled.</summary>
    public bool PlayAutomatically { get; set; }

    /// <summary>What the clips whose states name no mode do at their end; Default leaves it to each clip.</summary>
    public ClipWrapMode WrapMode { get; set; }

    /// <summary>Every state, the fading runs of restarted clips included.</summary>
    public IReadOnlyList<ClipState> States => _states;

    /// <summary>Clips known by name.</summary>
    public int ClipCount
    {
        get
        {
            int n = 0;
            foreach (var s in _states) if (!s.IsCopy) n++;
            return n;
        }
    }

    /// <summary>The state of the clip named <paramref name="name"/>; none when no clip has that name.</summary>
    public ClipState? this[string name] => Find(name);

    /// <summary>Some clip is playing.</summary>
    public bool AnyPlaying
    {
        get
        {
            foreach (var s in _states) if (s.Enabled) return true;
            return false;
        }
    }

    /// <summary>A clip's event was called (after its methods on the object's components).</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>The clip named <paramref name="name"/> is playing.</summary>
    public bool IsPlaying(string name) => Find(name) is { Enabled: true };

    /// <summary>Adds <paramref name="clip"/> under <paramref name="name"/> (its own name when none); a clip already
    /// known by that name is replaced and stops.</summary>
    public ClipState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        ArgumentException.ThrowIfNullOrEmpty(name);
        RemoveClip(name);
        var state = new ClipState(name, clip, copy: false);
        _states.Add(state);
        return state;
    }

    /// <summary>Forgets the clip named <paramref name="name"/> and its fading runs.</summary>
    public void RemoveClip(string name)
    {
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            if (_states[i].Name == name)
                Drop(i);
        }
    }

    /// <summary>Plays <see cref="Clip"/>; false without one.</summary>
    public bool Play()
    {
        if (Clip is null)
            return false;
        if (Find(Clip.Name) is null)
            AddClip(Clip);
        return Play(Clip.Name);
    }

    /// <summary>Plays the clip at full weight and stops every other one at once. A clip already playing goes on from
    /// where it is (rewind it to restart it); a stopped one starts from its start. False, with a warning, for a name
    /// no clip has.</summary>
    public bool Play(string name)
    {
        if (Known(name) is not { } state)
            return false;
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            var other = _states[i];
            if (other == state)
                continue;
            if (other.IsCopy)
                Drop(i);
            else
                other.Halt();
        }
        Start(state);
        state.Weight = 1f;
        state.TargetWeight = 1f;
        state.FadeRate = float.PositiveInfinity;
        return true;
    }

    /// <summary>Fades the clip in to full weight over <paramref name="fadeLength"/> seconds while every other clip
    /// fades out over the same time. A clip already playing goes on from where it is; a stopped one starts from its
    /// start. A fade of 0 is a <see cref="Play(string)"/>.</summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (!(fadeLength > 0f))
            return Play(name);
        if (Known(name) is not { } state)
            return false;
        FadeOthers(state, fadeLength);
        Start(state);
        Fade(state, 1f, fadeLength);
        return true;
    }

    /// <summary>Starts the clip over and fades it in over <paramref name="fadeLength"/> seconds, every other clip
    /// fading out; when the clip was playing, its interrupted run fades out as a copy beside the new one, so a motion
    /// repeated quickly (a shot) blends into itself instead of jumping back.</summary>
    public bool CrossFadeFromStart(string name, float fadeLength)
    {
        if (Known(name) is not { } state)
            return false;
        if (state.Enabled && state.Weight > 0f && fadeLength > 0f)
        {
            ClipState copy = SpareCopy(state);
            copy.SetTimeSilently(state.Time);
            copy.Enabled = true;
            copy.Weight = state.Weight;
            _states.Add(copy);
        }
        state.Halt();
        if (!(fadeLength > 0f))
            return Play(name);
        FadeOthers(state, fadeLength);
        Start(state);
        Fade(state, 1f, fadeLength);
        return true;
    }

    /// <summary>Stops every clip at once; the object returns to its rest placement.</summary>
    public void Stop()
    {
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            if (_states[i].IsCopy)
                Drop(i);
            else
                _states[i].Halt();
        }
    }

    /// <summary>Stops the clip named <paramref name="name"/> (and its fading runs) at once.</summary>
    public void Stop(string name)
    {
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            if (_states[i].Name != name)
                continue;
            if (_states[i].IsCopy)
                Drop(i);
            else
                _states[i].Halt();
        }
    }

    /// <summary>Moves the clip back to its start, playing or not.</summary>
    public void Rewind(string name)
    {
        if (Find(name) is { } state)
            state.Time = 0f;
    }

    /// <summary>Takes the object's current placement as the rest the clips' offsets are laid on.</summary>
    public void KeepRest()
    {
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        _restKept = true;
    }

    /// <summary>Moves playback on by <paramref name="dt"/> seconds now, poses the object and calls the events passed
    /// (also while disabled).</summary>
    public void Update(float dt) => Step(dt);

    protected internal override void OnCreated()
    {
        if (!_restKept)
            KeepRest();
    }

    protected internal override void OnEnabled()
    {
        AnimationSystem.Of(Engine).Add(this);
        if (PlayAutomatically)
            Play();
    }

    protected internal override void OnDisabled()
    {
        AnimationSystem.Of(Engine).Remove(this);
        Stop();
        if (_posed)
            Pose();
    }

    internal void Step(float dt)
    {
        if (!(dt >= 0f) || float.IsInfinity(dt))
            return;
        for (int i = _states.Count - 1; i >= 0; i--)
        {
            var state = _states[i];
            if (!state.Enabled)
                continue;
            Advance(state, dt);
            if (state.Enabled)
                MoveWeight(state, dt);
            if (!state.Enabled && state.IsCopy)
                Drop(i);
        }
        Pose();
        CallEvents();
    }

    private void Advance(ClipState state, float dt)
    {
        float length = state.Length;
        float from = state.Time;
        float to = from + dt * state.Speed;
        bool inclusive = state.EventsFromTime;
        state.EventsFromTime = false;
        // A state fading out plays on silently.
        bool calls = state.TargetWeight > 0f && !state.IsCopy && state.Speed >= 0f;
        switch (EffectiveWrap(state))
        {
            case ClipWrapMode.Loop:
                if (to < 0f)
                    to = length - ((-to) % length);
                if (to < length)
                {
                    if (calls) Collect(state, from, to, inclusive);
                    state.SetTimeSilently(to);
                    return;
                }
                if (calls) Collect(state, from, length, inclusive);
                to -= length;
                for (int cycle = 1; to >= length; cycle++)
                {
                    if (cycle < MaxCyclesPerStep && calls)
                        Collect(state, 0f, length, true);
                    to -= length;
                }
                if (calls) Collect(state, 0f, to, true);
                state.SetTimeSilently(to);
                return;
            case ClipWrapMode.ClampForever:
                if (calls) Collect(state, from, Math.Min(to, length), inclusive);
                state.SetTimeSilently(Math.Clamp(to, 0f, length));
                return;
            default:
                if (calls) Collect(state, from, Math.Min(to, length), inclusive);
                if (to >= length || to < 0f)
                    state.Halt();
                else
                    state.SetTimeSilently(to);
                return;
        }
    }

    // The events from `from` (included when just started or moved) to `to` (included).
    private void Collect(ClipState state, float from, float to, bool inclusive)
    {
        var events = state.Clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            float at = events[i].Time;
            if ((at > from || (inclusive && at >= from)) && at <= to)
                _pending.Add((state, events[i]));
        }
    }

    private static void MoveWeight(ClipState state, float dt)
    {
        if (state.Weight == state.TargetWeight)
            return;
        float step = float.IsPositiveInfinity(state.FadeRate) ? 1f : state.FadeRate * dt;
        state.Weight = state.Weight < state.TargetWeight
            ? Math.Min(state.TargetWeight, state.Weight + step)
            : Math.Max(state.TargetWeight, state.Weight - step);
        if (state.Weight <= 0f && state.TargetWeight <= 0f)
            state.Halt();
    }

    // Every playing clip's offset by its weight; what their weights leave of one stays at rest.
    private void Pose()
    {
        if (!_restKept)
            return;
        Vector3 position = Vector3.Zero;
        Quaternion rotation = Quaternion.Identity;
        float total = 0f;
        foreach (var state in _states)
        {
            if (!state.Enabled || state.Weight <= 0f || !state.Clip.HasOffset)
                continue;
            var (p, r) = state.Clip.SampleOffset(state.Time);
            total += state.Weight;
            position += p * state.Weight;
            rotation = total <= state.Weight ? r : Quaternion.Slerp(rotation, r, state.Weight / total);
        }
        if (total <= 0f)
        {
            if (_posed)
                Transform.SetLocalPositionAndRotation(_restPosition, _restRotation);
            _posed = false;
            return;
        }
        if (total > 1f)
            position /= total;
        else
            rotation = Quaternion.Slerp(Quaternion.Identity, rotation, total);
        Transform.SetLocalPositionAndRotation(_restPosition + position, _restRotation * rotation);
        _posed = true;
    }

    private void CallEvents()
    {
        if (_pending.Count == 0)
            return;
        for (int i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i].Event;
            AnimationEventTargets.Send(this, e, _eventTargets);
            EventFired?.Invoke(e);
        }
        _pending.Clear();
    }

    private ClipWrapMode EffectiveWrap(ClipState state) =>
        state.WrapMode != ClipWrapMode.Default ? state.WrapMode
        : WrapMode != ClipWrapMode.Default ? WrapMode
        : state.Clip.Loop ? ClipWrapMode.Loop : ClipWrapMode.Once;

    private static void Start(ClipState state)
    {
        if (state.Enabled)
            return;
        state.Enabled = true;
        state.EventsFromTime = true;
    }

    private static void Fade(ClipState state, float target, float seconds)
    {
        state.TargetWeight = target;
        state.FadeRate = 1f / seconds;
    }

    private void FadeOthers(ClipState keep, float seconds)
    {
        foreach (var other in _states)
        {
            if (other != keep && other.Enabled)
                Fade(other, 0f, seconds);
        }
    }

    // Copies are kept for the next restart, so a weapon firing on cross-fades allocates nothing per shot.
    private ClipState SpareCopy(ClipState of)
    {
        ClipState copy;
        if (_spareCopies.Count > 0)
        {
            copy = _spareCopies[^1];
            _spareCopies.RemoveAt(_spareCopies.Count - 1);
            copy.Reuse(of.Name, of.Clip);
        }
        else
        {
            copy = new ClipState(of.Name, of.Clip, copy: true);
        }
        copy.Speed = of.Speed;
        copy.WrapMode = of.WrapMode;
        return copy;
    }

    private void Drop(int index)
    {
        var state = _states[index];
        _states.RemoveAt(index);
        if (state.IsCopy)
        {
            state.Halt();
            _spareCopies.Add(state);
        }
    }

    private ClipState? Find(string name)
    {
        foreach (var s in _states)
            if (!s.IsCopy && s.Name == name) return s;
        return null;
    }

    private ClipState? Known(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Find(name) is { } state)
            return state;
        if (_warned.Add(name))
            Log.Warning($"Clip '{name}' cannot be played: {SceneObject.Name} has no clip of that name.", this);
        return null;
    }
}
