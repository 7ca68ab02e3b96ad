using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Plays a controller on a humanoid skeleton. Each frame, after the components' frame step, the animation system
/// moves the state machines on, writes the blended pose to the bones, then runs the IK pass of each IK layer: goals
/// start at the animated limb ends, components implementing <see cref="IAnimatorIK"/> on this object set them, and
/// look-at, feet and hands are solved in that order. Clip events call a method of that name (with no argument, or
/// one AnimationEvent, string, float or int) on the components of this object.
/// </summary>
public sealed class Animator : Component
{
    private RuntimeAnimatorController? _controller;
    [NonSerialized] private AnimatorPlayer? _player;
    [NonSerialized] private AnimatorPlayer? _earlier;
    [NonSerialized] private Skeleton? _skeleton;

    // A rig without bones (a weapon model) is searched once rather than every frame; setting the skeleton or a rebind
    // searches again.
    [NonSerialized] private bool _noBones;
    [NonSerialized] private readonly Pose _pose = new();
    [NonSerialized] private readonly IKGoal[] _goals = new IKGoal[4];
    [NonSerialized] private readonly HintState[] _hints = new HintState[4];
    [NonSerialized] private readonly List<IAnimatorIK> _ikHandlers = new();
    [NonSerialized] private readonly List<Component> _eventTargets = new();
    [NonSerialized] private Func<HumanBone, Transform?>? _boneLookup;
    [NonSerialized] private LookAtState _lookAt;
    private float _speed = 1f;

    public static int StringToHash(string name) => AnimatorHash.Of(name);

    /// <summary>What plays; setting it starts every layer over in its default state.</summary>
    public RuntimeAnimatorController? RuntimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            // A body worn again is handed its controllers anew, often the one it played before or the one before
            // that: their state machines are started over rather than built again.
            if (value is null || !ReferenceEquals(_player?.RuntimeController, value))
                (_player, _earlier) = ReferenceEquals(_earlier?.RuntimeController, value) ? (_earlier, _player) : (null, _player ?? _earlier);
            if (_player is { } kept)
            {
                kept.Reset();
                kept.Speed = _speed;
            }
        }
    }

    /// <summary>The bones; found under this object by their standard names when not set (once: an animator without
    /// bones looks again only on <see cref="Rebind"/>).</summary>
    public Skeleton? Skeleton
    {
        get
        {
            if (_skeleton is null && !_noBones)
            {
                _skeleton = Skeleton.Find(Transform);
                _noBones = _skeleton is null;
            }
            return _skeleton;
        }
        set
        {
            _skeleton = value;
            _noBones = false;
        }
    }

    public bool IsHuman => Skeleton is not null;
    public bool HasController => _controller is not null;

    public float Speed
    {
        get => _speed;
        set
        {
            _speed = value;
            if (_player is not null) _player.Speed = value;
        }
    }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Keep states and parameters when disabled; otherwise enabling again starts over.</summary>
    public bool KeepAnimatorStateOnDisable { get; set; }

    public int LayerCount => Player?.LayerCount ?? 0;

    /// <summary>A state was entered on a layer.</summary>
    public event Action<int, AnimatorStateInfo>? StateEntered;

    /// <summary>A state was left on a layer.</summary>
    public event Action<int, AnimatorStateInfo>? StateExited;

    /// <summary>A clip event was passed (besides the method call on this object's components).</summary>
    public event Action<AnimationEvent>? EventFired;

    /// <summary>The running state machines; none without a controller.</summary>
    public AnimatorPlayer? Player
    {
        get
        {
            if (_player is null && _controller is not null)
            {
                _player = new AnimatorPlayer(_controller) { Speed = _speed };
                _player.StateEntered += (l, s) => StateEntered?.Invoke(l, s);
                _player.StateExited += (l, s) => StateExited?.Invoke(l, s);
                _player.EventFired += (e, _, _) => Fire(e);
            }
            return _player;
        }
    }

    public Transform? GetBoneTransform(HumanBone bone) => Skeleton?.GetBone(bone);

    // ---- parameters and states (see AnimatorPlayer) ----
    public void SetFloat(string name, float value) => Player?.SetFloat(name, value);
    public void SetFloat(int id, float value) => Player?.SetFloat(id, value);
    public float GetFloat(string name) => Player?.GetFloat(name) ?? 0f;
    public float GetFloat(int id) => Player?.GetFloat(id) ?? 0f;
    public void SetInteger(string name, int value) => Player?.SetInteger(name, value);
    public void SetInteger(int id, int value) => Player?.SetInteger(id, value);
    public int GetInteger(string name) => Player?.GetInteger(name) ?? 0;
    public int GetInteger(int id) => Player?.GetInteger(id) ?? 0;
    public void SetBool(string name, bool value) => Player?.SetBool(name, value);
    public void SetBool(int id, bool value) => Player?.SetBool(id, value);
    public bool GetBool(string name) => Player?.GetBool(name) ?? false;
    public bool GetBool(int id) => Player?.GetBool(id) ?? false;
    public void SetTrigger(string name) => Player?.SetTrigger(name);
    public void SetTrigger(int id) => Player?.SetTrigger(id);
    public void ResetTrigger(string name) => Player?.ResetTrigger(name);
    public void ResetTrigger(int id) => Player?.ResetTrigger(id);
    public bool HasParameter(string name) => Player?.HasParameter(name) ?? false;
    public bool HasParameter(int id) => Player?.HasParameter(id) ?? false;

    public void Play(string state, int layer = -1, float normalizedTime = float.NegativeInfinity) => Player?.Play(state, layer, normalizedTime);
    public void Play(int stateId, int layer = -1, float normalizedTime = float.NegativeInfinity) => Player?.Play(stateId, layer, normalizedTime);
    public void CrossFade(string state, float normalizedDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Player?.CrossFade(state, normalizedDuration, layer, normalizedTimeOffset);
    public void CrossFadeInFixedTime(string state, float seconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity) =>
        Player?.CrossFadeInFixedTime(state, seconds, layer, normalizedTimeOffset);

    public bool HasState(int layer, int stateId) => Player?.HasState(layer, stateId) ?? false;
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Player?.GetCurrentAnimatorStateInfo(layer) ?? default;
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Player?.GetNextAnimatorStateInfo(layer) ?? default;
    public bool IsInTransition(int layer) => Player?.IsInTransition(layer) ?? false;
    public float GetLayerWeight(int layer) => Player?.GetLayerWeight(layer) ?? 0f;
    public void SetLayerWeight(int layer, float weight) => Player?.SetLayerWeight(layer, weight);
    public int GetLayerIndex(string name) => Player?.GetLayerIndex(name) ?? -1;
    public string GetLayerName(int layer) => Player?.GetLayerName(layer) ?? "";

    /// <summary>Back to the default states and parameter values, the bones found again and put at rest.</summary>
    public void Rebind()
    {
        _skeleton = Skeleton.Find(Transform) ?? _skeleton;
        _noBones = false;
        _boneLookup = null;
        Player?.Reset();
        _skeleton?.ResetToRest();
    }

    /// <summary>Moves the animator on by <paramref name="dt"/> seconds now and applies the pose and IK (also while disabled).</summary>
    public void Update(float dt) => Step(dt);

    // ---- IK (only meaningful inside OnAnimatorIK) ----
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => _goals[(int)goal].Position = position;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => _goals[(int)goal].Rotation = rotation;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].PositionWeight = Math.Clamp(weight, 0f, 1f);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].RotationWeight = Math.Clamp(weight, 0f, 1f);

    /// <summary>The goal: where the limb end is in the animated pose, unless set in this pass.</summary>
    public Vector3 GetIKPosition(AvatarIKGoal goal) => _goals[(int)goal].Position;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => _goals[(int)goal].Rotation;
    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => _goals[(int)goal].RotationWeight;

    public void SetIKHintPosition(AvatarIKHint hint, Vector3 position) => _hints[(int)hint].Position = position;
    public void SetIKHintPositionWeight(AvatarIKHint hint, float weight) => _hints[(int)hint].Weight = Math.Clamp(weight, 0f, 1f);
    public Vector3 GetIKHintPosition(AvatarIKHint hint) => _hints[(int)hint].Position;

    public void SetLookAtPosition(Vector3 position) => _lookAt.Position = position;

    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float eyesWeight = 0f, float clampWeight = 0.5f) =>
        _lookAt = _lookAt with { Weight = weight, Body = bodyWeight, Head = headWeight, Eyes = eyesWeight, Clamp = clampWeight };

    protected internal override void OnEnabled() => AnimationSystem.Of(Engine).Add(this);

    protected internal override void OnDisabled()
    {
        AnimationSystem.Of(Engine).Remove(this);
        if (!KeepAnimatorStateOnDisable) _player?.Reset();
    }

    internal void Step(float dt)
    {
        var p = Player;
        if (p is null) return;
        p.Update(dt);
        var bones = Skeleton;
        if (bones is null) return;
        p.Evaluate(_pose);
        bones.Apply(_pose);
        RunIK(p, bones);
    }

    internal float FrameDelta(EngineTime time) => UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime;

    private void RunIK(AnimatorPlayer p, Skeleton bones)
    {
        var layers = p.RuntimeController.Controller.Layers;
        bool any = false;
        for (int i = 0; i < layers.Count; i++) any |= layers[i].IKPass;
        if (!any) return;
        _ikHandlers.Clear();
        GetComponents(_ikHandlers);
        if (_ikHandlers.Count == 0) return;
        _boneLookup ??= bones.GetBone;

        for (int layer = 0; layer < layers.Count; layer++)
        {
            if (!layers[layer].IKPass) continue;
            StartGoals(bones);
            foreach (var h in _ikHandlers)
            {
                try { h.OnAnimatorIK(layer); }
                catch (Exception e) { Log.Error(e, LogCategory.Animation, $"Exception in OnAnimatorIK of {h.GetType().Name}", this); }
            }
            Solve(bones);
        }
    }

    private void StartGoals(Skeleton bones)
    {
        for (int g = 0; g < 4; g++)
        {
            var end = bones.GetBone(EndOf((AvatarIKGoal)g));
            _goals[g] = new IKGoal
            {
                Position = end?.Position ?? Transform.Position,
                Rotation = end?.Rotation ?? Transform.Rotation,
            };
            _hints[g] = default;
        }
        _lookAt = new LookAtState { Position = (bones.GetBone(HumanBone.Head)?.Position ?? Transform.Position) + Transform.Forward };
    }

    private void Solve(Skeleton bones)
    {
        if (_lookAt.Weight > 0)
            LookAtIK.Solve(_boneLookup!, _lookAt.Position, _lookAt.Weight, _lookAt.Body, _lookAt.Head, _lookAt.Eyes, _lookAt.Clamp);
        for (int g = 0; g < 4; g++)
        {
            var goal = _goals[g];
            if (goal.PositionWeight <= 0 && goal.RotationWeight <= 0) continue;
            var (upperBone, middleBone, endBone) = Limb((AvatarIKGoal)g);
            Transform? upper = bones.GetBone(upperBone), middle = bones.GetBone(middleBone), end = bones.GetBone(endBone);
            if (upper is null || middle is null || end is null) continue;
            var hint = _hints[g];
            TwoBoneIK.Solve(upper, middle, end, goal.Position, goal.PositionWeight, goal.Rotation, goal.RotationWeight,
                hint.Weight > 0 ? hint.Position : null, hint.Weight);
        }
    }

    private static HumanBone EndOf(AvatarIKGoal goal) => Limb(goal).End;

    private static (HumanBone Upper, HumanBone Middle, HumanBone End) Limb(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftFoot => (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot),
        AvatarIKGoal.RightFoot => (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot),
        AvatarIKGoal.LeftHand => (HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand),
        _ => (HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand),
    };

    private void Fire(AnimationEvent e)
    {
        EventFired?.Invoke(e);
        AnimationEventTargets.Send(this, e, _eventTargets);
    }

    private struct IKGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight;
        public float RotationWeight;
    }

    private struct HintState
    {
        public Vector3 Position;
        public float Weight;
    }

    private record struct LookAtState(Vector3 Position, float Weight, float Body, float Head, float Eyes, float Clamp);
}
