/*
 * Keeps an array of parameter slots and one LayerRun per layer, in the order the controller's
 * lists had when the player was built. Setters write slots, and Play or CrossFade leaves one
 * pending request on a layer. Update takes the layers in turn through request, time, clip events
 * and transitions, then calls the state behaviours. Evaluate reads the result and belongs after
 * Update. State times are normalized: 1 is one run through the motion, and in a looping state the
 * whole part counts cycles. Reset empties the layers, and the next Update enters the default
 * states.
 */
namespace Korvane.Platform;

/// <summary>
/// Runs a controller's layered state machines for one animator: parameters, state times, transitions and
/// cross-fades, state callbacks and clip events, and the blended pose. It knows nothing of objects or bones; the
/// animator component feeds it time and writes its pose to the skeleton.
/// </summary>
/// <remarks>
/// Play and cross-fade requests take effect at the next update, as an animator's state does not change between
/// two of its updates. A transition's destination is entered when the transition starts and its source is left when
/// it ends. A running transition is not interrupted by other transitions, only by Play and cross-fade calls.
/// </remarks>
public sealed class AnimatorPlayer : IAnimatorParameters
{
    private readonly RuntimeAnimatorController _controller;
    private readonly Slot[] _slots;
    private readonly Dictionary<int, int> _slotByHash = new();
    private readonly LayerRun[] _layers;
    /// <summary>
    /// Built once from the states' factories, so each player has its own behaviour instances. They
    /// outlive Reset, and whatever they store carries over.
    /// </summary>
    private readonly Dictionary<AnimatorState, AnimatorStateBehaviour[]> _behaviours = new();
    /// <summary>
    /// One delegate kept for every length, event and sampling call instead of a new one each time.
    /// It is bound to the controller, so a clip replaced there later is picked up.
    /// </summary>
    private readonly Func<AnimationClip, AnimationClip> _resolve;
    private readonly Pose _poseA = new();
    private readonly Pose _poseB = new();
    private readonly Pose _layerPose = new();
    /// <summary>
    /// Ids already warned about. Each gets one warning in the player's life, however often it is
    /// used, and Reset doesn't clear them.
    /// </summary>
    private readonly HashSet<int> _warned = new();

    public AnimatorPlayer(RuntimeAnimatorController controller)
    {
        this._controller = controller ?? throw new ArgumentNullException(nameof(controller));
        _resolve = controller.Resolve;
        var c = controller.Controller;
        _slots = new Slot[c.Parameters.Count];
        for (int i = 0; i < _slots.Length; i++)
        {
            var p = c.Parameters[i];
            _slots[i] = new Slot(p);
            // The slot index equals the parameter's index in the controller, which Reset relies
            // on. If two names had the same hash, the later one would take the entry.
            _slotByHash[p.NameHash] = i;
        }
        _layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRun(c.Layers[i]);
        foreach (var layer in c.Layers)
        foreach (var state in layer.States)
            if (state.BehaviourFactories.Count > 0)
                _behaviours[state] = state.BehaviourFactories.Select(f => f()).ToArray();
    }

    public RuntimeAnimatorController RuntimeController => _controller;

    /// <summary>Multiplies the playback speed of every layer; 0 freezes time.</summary>
    public float Speed { get; set; } = 1f;

    public int LayerCount => _layers.Length;

    /// <summary>A state was entered: (layer, state).</summary>
    public event Action<int, AnimatorStateInfo>? StateEntered;

    /// <summary>A state was left: (layer, state).</summary>
    public event Action<int, AnimatorStateInfo>? StateExited;

    /// <summary>Playback passed a clip event: (event, state that played it, layer).</summary>
    public event Action<AnimationEvent, AnimatorStateInfo, int>? EventFired;

    // ---- parameters ----

    public bool HasParameter(string name) => _slotByHash.ContainsKey(AnimatorHash.Of(name));
    public bool HasParameter(int id) => _slotByHash.ContainsKey(id);

    public float GetFloat(string name) => GetFloat(AnimatorHash.Of(name));
    public float GetFloat(int id) => Find(id, AnimatorControllerParameterType.Float) is int i ? _slots[i].Float : 0f;
    public void SetFloat(string name, float value) => SetFloat(AnimatorHash.Of(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    public int GetInteger(string name) => GetInteger(AnimatorHash.Of(name));
    public int GetInteger(int id) => Find(id, AnimatorControllerParameterType.Int) is int i ? _slots[i].Int : 0;
    public void SetInteger(string name, int value) => SetInteger(AnimatorHash.Of(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    public bool GetBool(string name) => GetBool(AnimatorHash.Of(name));
    /// <summary>
    /// A trigger can be read as a bool, but SetBool doesn't accept one; it takes SetTrigger and
    /// ResetTrigger.
    /// </summary>
    public bool GetBool(int id) => Find(id, AnimatorControllerParameterType.Bool, AnimatorControllerParameterType.Trigger) is int i && _slots[i].Bool;
    public void SetBool(string name, bool value) => SetBool(AnimatorHash.Of(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);

    public void SetTrigger(string name) => SetTriggerValue(AnimatorHash.Of(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(AnimatorHash.Of(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    private void SetFloat(int id, float value, string? name)
    {
        // NaN is stored as 0, since a NaN would fail every ordering test and spread into state
        // times through a speed parameter.
        if (Find(id, AnimatorControllerParameterType.Float, name) is int i) _slots[i].Float = float.IsNaN(value) ? 0f : value;
    }

    private void SetInteger(int id, int value, string? name)
    {
        if (Find(id, AnimatorControllerParameterType.Int, name) is int i) _slots[i].Int = value;
    }

    private void SetBool(int id, bool value, string? name)
    {
        if (Find(id, AnimatorControllerParameterType.Bool, name) is int i) _slots[i].Bool = value;
    }

    private void SetTriggerValue(int id, bool value, string? name)
    {
        if (Find(id, AnimatorControllerParameterType.Trigger, name) is int i) _slots[i].Bool = value;
    }

    private int? Find(int id, AnimatorControllerParameterType type, string? name = null) =>
        Find(id, type, type, name);

    /// <summary>
    /// Gives the slot index only when the type matches too; otherwise getters fall back to 0 or
    /// false and setters do nothing. Only callers that pass a name can cause a warning, so access
    /// by id and all getters stay silent.
    /// </summary>
    private int? Find(int id, AnimatorControllerParameterType type, AnimatorControllerParameterType alt, string? name = null)
    {
        if (_slotByHash.TryGetValue(id, out int i) && (_slots[i].Type == type || _slots[i].Type == alt)) return i;
        if (name is not null && _warned.Add(id))
            Log.Warning(_slotByHash.ContainsKey(id)
                ? $"Animator parameter '{name}' is not a {type}."
                : $"Animator parameter '{name}' does not exist.");
        return null;
    }

    // ---- layers and states ----

    public float GetLayerWeight(int layer) => layer == 0 ? 1f : Layer(layer).Weight;

    public void SetLayerWeight(int layer, float weight)
    {
        // The base layer stays at weight 1, so the call is ignored rather than refused.
        if (layer == 0) return;
        Layer(layer).Weight = float.IsNaN(weight) ? 0f : Math.Clamp(weight, 0f, 1f);
    }

    public string GetLayerName(int layer) => Layer(layer).Layer.Name;

    public int GetLayerIndex(string name)
    {
        for (int i = 0; i < _layers.Length; i++) if (_layers[i].Layer.Name == name) return i;
        return -1;
    }

    public bool HasState(int layer, int stateId) => Layer(layer).Layer.FindState(stateId) is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var run = Layer(layer);
        return run.Current is null ? default : Info(run.Current, run.CurrentTime);
    }

    /// <summary>The state being faded in; an invalid (empty) info when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var run = Layer(layer);
        return run.Next is null ? default : Info(run.Next, run.NextTime);
    }

    public bool IsInTransition(int layer) => Layer(layer).Next is not null;

    /// <summary>How far the running transition is, 0 to 1; 0 when there is none.</summary>
    public float GetTransitionProgress(int layer)
    {
        var run = Layer(layer);
        return run.Next is null || run.Duration <= 0 ? 0f : Math.Clamp(run.Elapsed / run.Duration, 0f, 1f);
    }

    /// <summary>
    /// Switches a layer to a state at the next update. <paramref name="layer"/> −1 means the first layer that has the
    /// state. With the default time the state keeps playing when it already does, or starts from 0.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(stateName, layer, normalizedTime, 0f, false);

    public void Play(int stateId, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Request(stateId, null, layer, normalizedTime, 0f, false);

    /// <summary>Fades to a state over a fraction of the current state's length, at the next update.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(stateName, layer, normalizedTimeOffset, Math.Max(0f, normalizedDuration), false);

    /// <summary>Fades to a state over <paramref name="seconds"/>, at the next update.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Request(stateName, layer, normalizedTimeOffset, Math.Max(0f, seconds), true);

    private void Request(string stateName, int layer, float time, float fade, bool fixedFade) =>
        Request(AnimatorHash.Of(stateName ?? throw new ArgumentNullException(nameof(stateName))), stateName, layer, time, fade, fixedFade);

    /// <summary>
    /// An unknown state is only logged, and the layer's earlier request stays in place. A layer
    /// index past the end throws, from Layer.
    /// </summary>
    private void Request(int stateId, string? name, int layer, float time, float fade, bool fixedFade)
    {
        int index = layer;
        AnimatorState? state = null;
        if (layer < 0)
        {
            // The loop stops as soon as a state is found, so index is left at the layer that has
            // it.
            for (int i = 0; i < _layers.Length && state is null; i++)
            {
                state = _layers[i].Layer.FindState(stateId);
                index = i;
            }
        }
        else
        {
            state = Layer(layer).Layer.FindState(stateId);
        }
        if (state is null)
        {
            Log.Warning($"Animator has no state '{name ?? stateId.ToString(System.Globalization.CultureInfo.InvariantCulture)}'" +
                        (layer >= 0 ? $" on layer {layer}." : "."));
            return;
        }
        // Each layer holds one request, so the last call before an update wins. A fade of 0 is
        // stored as a plain Play and follows its rules.
        _layers[index].Pending = new PendingPlay(state, time, fade, fixedFade, fade > 0);
    }

    /// <summary>Puts every layer back in its default state at time 0 and every parameter at its default.</summary>
    public void Reset()
    {
        // Slots are structs, so a new one drops the old value and takes the default again, with
        // triggers cleared.
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new Slot(_controller.Controller.Parameters[i]);
        foreach (var run in _layers)
        {
            // Left null without any exit callback. Until the next update enters the default state,
            // the layer reports an empty state info and adds nothing to the pose.
            run.Current = null;
            run.CurrentTime = 0f;
            run.FreshCurrent = false;
            run.Next = null;
            run.NextTime = 0f;
            run.FreshNext = false;
            run.Elapsed = 0f;
            run.Duration = 0f;
            run.Pending = null;
            run.Weight = run.Layer.DefaultWeight;
        }
    }

    // ---- time ----

    /// <summary>Moves every layer on by <paramref name="dt"/> seconds (0 still applies requests and defaults).</summary>
    public void Update(float dt)
    {
        // Time given by the caller can't run backwards; a negative Speed still can make it do so
        // in the next line.
        if (float.IsNaN(dt) || dt < 0) dt = 0;
        for (int i = 0; i < _layers.Length; i++) UpdateLayer(i, _layers[i], dt * Speed);
        // Runs after all layers have moved and reaches the behaviours of every state, playing or
        // not, unlike OnStateUpdate.
        foreach (var list in _behaviours.Values)
            foreach (var b in list) b.OnAnimatorUpdate(this, dt * Speed);
    }

    /// <summary>Writes the blended pose of every layer over the rest pose into <paramref name="output"/>.</summary>
    public void Evaluate(Pose output)
    {
        output.SetRest();
        for (int i = 0; i < _layers.Length; i++)
        {
            var run = _layers[i];
            float weight = i == 0 ? 1f : run.Weight;
            if (weight <= 0 || run.Current is null) continue;
            // The scratch poses are shared by all layers, and a state without a motion writes
            // nothing, so they must be emptied before each sampling.
            _poseA.Clear();
            Sample(run.Current, run.CurrentTime, _poseA);
            if (run.Next is not null)
            {
                _poseB.Clear();
                Sample(run.Next, run.NextTime, _poseB);
                // Elapsed over duration is the share of the incoming state: 0.1 s into a 0.4 s
                // fade mixes in a quarter of it. The layer's weight and mask apply to the mixture,
                // not to each state.
                Pose.Blend(_poseA, _poseB, run.Duration <= 0 ? 1f : run.Elapsed / run.Duration, _layerPose);
                output.Overlay(_layerPose, weight, run.Layer.Mask);
            }
            else
            {
                output.Overlay(_poseA, weight, run.Layer.Mask);
            }
        }
    }

    private void Sample(AnimatorState state, float normalizedTime, Pose into)
    {
        var motion = state.Motion;
        if (motion is null) return;
        // A state that doesn't loop holds its last frame, although its time keeps growing past 1.
        float t = motion.IsLooping ? normalizedTime : Math.Clamp(normalizedTime, 0f, 1f);
        motion.Sample(t, this, _resolve, into);
    }

    /// <summary>
    /// The order matters. The default state is entered first because Apply needs a current state,
    /// and the request comes before time moves so that its target advances in this same update.
    /// Transitions are looked for last, with the new time, and only when none is running.
    /// </summary>
    private void UpdateLayer(int index, LayerRun run, float dt)
    {
        if (run.Current is null)
        {
            if (run.Layer.DefaultState is null) return;
            // A Play made before the first update doesn't skip this: the default state is entered,
            // then left for the requested one.
            Enter(index, run, run.Layer.DefaultState, 0f);
        }

        if (run.Pending is PendingPlay request)
        {
            run.Pending = null;
            Apply(index, run, request);
        }

        var current = run.Current!;
        float prev = run.CurrentTime;
        // Seconds become normalized time: 0.5 s at state speed 2 in a 4 s motion adds 0.25.
        run.CurrentTime += dt * StateSpeed(current) / StateLength(current);
        Events(index, current, prev, run.CurrentTime, run.FreshCurrent);
        run.FreshCurrent = false;

        if (run.Next is not null)
        {
            var next = run.Next;
            float prevNext = run.NextTime;
            run.NextTime += dt * StateSpeed(next) / StateLength(next);
            Events(index, next, prevNext, run.NextTime, run.FreshNext);
            run.FreshNext = false;
            // The fade runs on seconds already scaled by the player's Speed, but not by the speed
            // of either state.
            run.Elapsed += dt;
            if (run.Elapsed >= run.Duration) Finish(index, run);
        }
        else if (FindTransition(run, prev) is AnimatorStateTransition transition)
        {
            // Triggers are cleared before the destination is entered, so one that an enter
            // callback sets again survives for the next transition.
            Consume(transition);
            // Without a fixed duration the value is a fraction of the source state: 0.25 of a 2 s
            // motion at speed 2 is 0.25 s. The lower bound on speed avoids dividing by zero; a
            // state at speed 0 gets a very long fade instead.
            float duration = transition.HasFixedDuration ? transition.Duration : transition.Duration * StateLength(current) / Math.Max(Math.Abs(StateSpeed(current)), 1e-4f);
            StartTransition(index, run, transition.Destination, transition.Offset, duration);
        }

        if (run.Current is not null) Behave(index, run.Current, run.CurrentTime);
        if (run.Next is not null) Behave(index, run.Next, run.NextTime);
    }

    private void Apply(int index, LayerRun run, PendingPlay request)
    {
        var target = request.State;
        if (!request.IsFade)
        {
            // Playing the current state without a time leaves it alone, but only outside a
            // transition. During a fade the same call ends the fade and starts the state from 0.
            if (target == run.Current && run.Next is null && float.IsNegativeInfinity(request.Time)) return;
            float time = float.IsNegativeInfinity(request.Time) ? 0f : request.Time;
            // The incoming state was announced as entered when the fade began, so it must be
            // announced as left too, to keep enters and exits paired.
            if (run.Next is not null) Exit(index, run.Next, run.NextTime);
            run.Next = null;
            Exit(index, run.Current!, run.CurrentTime);
            Enter(index, run, target, time);
            return;
        }

        // A running fade is completed at once and the new one starts from its destination: a
        // cross-fade to C during A to B leaves A, makes B current and fades from B to C. The
        // length below is therefore measured on B.
        if (run.Next is not null) Finish(index, run);
        var current = run.Current!;
        float seconds = request.FixedFade ? request.Fade : request.Fade * StateLength(current) / Math.Max(Math.Abs(StateSpeed(current)), 1e-4f);
        StartTransition(index, run, target, float.IsNegativeInfinity(request.Time) ? 0f : request.Time, seconds);
    }

    private void StartTransition(int index, LayerRun run, AnimatorState destination, float offset, float seconds)
    {
        // No time to fade means a plain cut, with the exit reported before the enter. In a real
        // fade the enter comes first, here, and the exit follows in Finish.
        if (seconds <= 0)
        {
            Exit(index, run.Current!, run.CurrentTime);
            Enter(index, run, destination, offset);
            return;
        }
        run.Next = destination;
        run.NextTime = offset;
        // Marks a destination that hasn't advanced yet, so that an event exactly at its offset
        // isn't lost.
        run.FreshNext = true;
        run.Elapsed = 0;
        run.Duration = seconds;
        EnterNotify(index, destination, offset);
    }

    private void Finish(int index, LayerRun run)
    {
        // Reported before the fields change, so a listener that asks for the current state still
        // gets the one being left.
        Exit(index, run.Current!, run.CurrentTime);
        run.Current = run.Next;
        run.CurrentTime = run.NextTime;
        // Still true when a cross-fade cuts a transition short before its destination's first
        // step; the event at its start then fires in the step that follows.
        run.FreshCurrent = run.FreshNext;
        run.Next = null;
        run.Elapsed = 0;
        run.Duration = 0;
    }

    private void Enter(int index, LayerRun run, AnimatorState state, float time)
    {
        run.Current = state;
        run.CurrentTime = time;
        run.FreshCurrent = true;
        // Comes after the fields are set, so callbacks that query the player see the new state.
        EnterNotify(index, state, time);
    }

    private void EnterNotify(int index, AnimatorState state, float time)
    {
        var info = Info(state, time);
        if (_behaviours.TryGetValue(state, out var list))
            foreach (var b in list) b.OnStateEnter(this, info, index);
        StateEntered?.Invoke(index, info);
    }

    private void Exit(int index, AnimatorState state, float time)
    {
        var info = Info(state, time);
        if (_behaviours.TryGetValue(state, out var list))
            foreach (var b in list) b.OnStateExit(this, info, index);
        StateExited?.Invoke(index, info);
    }

    private void Behave(int index, AnimatorState state, float time)
    {
        if (!_behaviours.TryGetValue(state, out var list)) return;
        var info = Info(state, time);
        foreach (var b in list) b.OnStateUpdate(this, info, index);
    }

    private AnimatorStateTransition? FindTransition(LayerRun run, float prevTime)
    {
        var current = run.Current!;
        // Indexed loops: the lists are read-only views, and enumerating one through its interface allocates.
        var any = run.Layer.AnyStateTransitions;
        // Any-state transitions are tried before the state's own, and in each list the first that
        // passes wins, so the order of adding is the priority.
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, a condition that stays true would restart the state again and again.
            if (t.Destination == current && !t.CanTransitionToSelf) continue;
            if (Passes(t, current, prevTime, run.CurrentTime)) return t;
        }
        var own = current.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Passes(own[i], current, prevTime, run.CurrentTime)) return own[i];
        return null;
    }

    /// <summary>
    /// The exit time and all conditions must hold in the same update. A transition with neither is
    /// refused, as it would fire at once.
    /// </summary>
    private bool Passes(AnimatorStateTransition t, AnimatorState source, float prev, float now)
    {
        if (t.HasExitTime && !ReachedExitTime(t.ExitTime, source, prev, now)) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    private static bool ReachedExitTime(float exit, AnimatorState source, float prev, float now)
    {
        bool loops = source.Motion?.IsLooping ?? false;
        // Compared with the total time here, so it stays reached and conditions may come true
        // later. An exit of 2.5 on a looping state means after two and a half cycles.
        if (!loops || exit >= 1f) return now >= exit;
        // A looping state passes its exit time once per cycle.
        float cycleExit = MathF.Floor(now) + exit;
        // With exit 0.75, a step from 1.7 to 1.8 crosses 1.75 and passes the first test. A step
        // from 1.7 to 2.1 has its cycle exit at 2.75, so the second test checks that the cycle it
        // came from still had its exit ahead.
        return (prev < cycleExit && now >= cycleExit) || (MathF.Floor(prev) < MathF.Floor(now) && prev < MathF.Floor(prev) + exit);
    }

    private bool Holds(AnimatorCondition c)
    {
        // A condition on a missing parameter fails in every mode, IfNot and NotEqual included.
        if (!_slotByHash.TryGetValue(c.ParameterHash, out int i)) return false;
        var s = _slots[i];
        // Ordering tests work on floats, with a bool or trigger as 1 or 0. Equality of ints is
        // tested on the int itself, since 16777217 would round to 16777216 as a float; the
        // threshold loses its fraction there.
        float value = s.Type switch
        {
            AnimatorControllerParameterType.Float => s.Float,
            AnimatorControllerParameterType.Int => s.Int,
            _ => s.Bool ? 1f : 0f,
        };
        return c.Mode switch
        {
            AnimatorConditionMode.If => s.Bool,
            AnimatorConditionMode.IfNot => !s.Bool,
            AnimatorConditionMode.Greater => value > c.Threshold,
            AnimatorConditionMode.Less => value < c.Threshold,
            AnimatorConditionMode.Equals => s.Type == AnimatorControllerParameterType.Int ? s.Int == (int)c.Threshold : value == c.Threshold,
            AnimatorConditionMode.NotEqual => s.Type == AnimatorControllerParameterType.Int ? s.Int != (int)c.Threshold : value != c.Threshold,
            _ => false,
        };
    }

    /// <summary>
    /// Clears only the triggers that the chosen transition tests; others stay set until used or
    /// reset. Slots are shared by the layers, which update in order, so a trigger used on layer 0
    /// is gone for layer 1 in the same update.
    /// </summary>
    private void Consume(AnimatorStateTransition t)
    {
        var conditions = t.Conditions;
        for (int k = 0; k < conditions.Count; k++)
            if (_slotByHash.TryGetValue(conditions[k].ParameterHash, out int i) && _slots[i].Type == AnimatorControllerParameterType.Trigger)
                _slots[i].Bool = false;
    }

    /// <summary>
    /// Fires events after from and up to and including to, so one on the border of two updates
    /// fires once: at 0.25 it belongs to the step from 0.2 to 0.25, not to the next. inclusiveStart
    /// adds the start itself for a state just entered. Playing backwards fires none.
    /// </summary>
    private void Events(int index, AnimatorState state, float from, float to, bool inclusiveStart)
    {
        if (EventFired is null || to <= from && !inclusiveStart) return;
        var clip = state.Motion?.EventClip(this, _resolve);
        if (clip is null || clip.Events.Count == 0) return;
        var info = Info(state, to);
        if (!clip.Loop)
        {
            // Once the clip has ended both bounds are 1, so its last event doesn't repeat while
            // the time grows on.
            float a = Math.Clamp(from, 0f, 1f), b = Math.Clamp(to, 0f, 1f);
            for (int i = 0; i < clip.Events.Count; i++)
            {
                var e = clip.Events[i];
                float at = e.Time / clip.Length;
                if ((at > a || (inclusiveStart && at >= a)) && at <= b) EventFired(e, info, index);
            }
            return;
        }
        // Looping: every cycle the playback crossed this update fires its events in order.
        int firstCycle = (int)MathF.Floor(from), lastCycle = (int)MathF.Floor(to);
        // A step from 0.9 to 2.1 visits cycles 0, 1 and 2, and an event at 0.25 fires once, at
        // 1.25. At most 64 cycles are visited per update, which bounds the work after a huge step;
        // events beyond them are dropped.
        for (int cycle = firstCycle; cycle <= lastCycle && cycle - firstCycle < 64; cycle++)
            for (int i = 0; i < clip.Events.Count; i++)
            {
                var e = clip.Events[i];
                float at = cycle + e.Time / clip.Length;
                if ((at > from || (inclusiveStart && at >= from)) && at <= to) EventFired(e, info, index);
            }
    }

    /// <summary>
    /// The parameter is read by id, so a missing one or one that isn't a float counts as 0 without
    /// a warning and the state stands still.
    /// </summary>
    private float StateSpeed(AnimatorState state)
    {
        float speed = state.Speed;
        if (state.SpeedParameter is not null) speed *= GetFloat(AnimatorHash.Of(state.SpeedParameter));
        return speed;
    }

    /// <summary>
    /// A state without a motion lasts 1 s. The floor of 1 ms keeps the divisions by this length
    /// finite.
    /// </summary>
    private float StateLength(AnimatorState state) => Math.Max(state.Motion?.GetLength(this, _resolve) ?? 1f, 1e-3f);

    /// <summary>
    /// The length reported is in seconds at the state's own speed: a 2 s motion at speed 2 gives 1
    /// s. The parameter's multiplier is passed separately and not counted in, and a speed near 0 is
    /// taken as 1.
    /// </summary>
    private AnimatorStateInfo Info(AnimatorState state, float time)
    {
        float length = StateLength(state);
        float multiplier = state.SpeedParameter is null ? 1f : GetFloat(AnimatorHash.Of(state.SpeedParameter));
        float baseSpeed = Math.Abs(state.Speed) > 1e-4f ? Math.Abs(state.Speed) : 1f;
        return new AnimatorStateInfo(state, time, length / baseSpeed, state.Speed, multiplier, state.Motion?.IsLooping ?? false);
    }

    private LayerRun Layer(int layer) =>
        layer >= 0 && layer < _layers.Length ? _layers[layer]
            : throw new ArgumentOutOfRangeException(nameof(layer), layer, $"the controller has {_layers.Length} layers");

    /// <summary>
    /// A mutable struct, so writes must go through the array element; changing a local copy would
    /// be lost.
    /// </summary>
    private struct Slot
    {
        public Slot(AnimatorControllerParameter p)
        {
            Type = p.Type;
            Float = p.DefaultFloat;
            Int = p.DefaultInt;
            // A trigger starts unset, even if its parameter has a true default.
            Bool = p.Type != AnimatorControllerParameterType.Trigger && p.DefaultBool;
        }

        public AnimatorControllerParameterType Type;
        public float Float;
        public int Int;
        public bool Bool;
    }

    /// <summary>
    /// Negative infinity in Time means none was given. Fade is in seconds when FixedFade is set,
    /// otherwise a fraction of the current state's length.
    /// </summary>
    private readonly record struct PendingPlay(AnimatorState State, float Time, float Fade, bool FixedFade, bool IsFade);

    /// <summary>
    /// Next is set only while a fade runs, and Elapsed and Duration, in seconds, have meaning only
    /// then. Current is null only before the first update, after a reset, or in a layer without a
    /// default state.
    /// </summary>
    private sealed class LayerRun(AnimatorControllerLayer layer)
    {
        public AnimatorControllerLayer Layer { get; } = layer;
        public float Weight { get; set; } = layer.DefaultWeight;
        public AnimatorState? Current;
        public float CurrentTime;
        public bool FreshCurrent;
        public AnimatorState? Next;
        public float NextTime;
        public bool FreshNext;
        public float Elapsed;
        public float Duration;
        public PendingPlay? Pending;
    }
}
