using System.Reflection;
using Korvane.Platform;

namespace VEKT.Internal;

/// <summary>
/// Calls the steps of the registered <see cref="vx_Behaviour"/> components: one engine callback per step for all of
/// them, each type visited only for the steps it overrides, in registration order. Components may register, leave,
/// be disabled or destroyed during a step: the walk neither skips nor repeats anyone. Nothing runs before the
/// dispatcher's first frame.
/// </summary>
public class vx_UpdateManager : Component
{
    [Flags]
    public enum UpdateMethodFlags : byte
    {
        None = 0,
        Regular = 1,
        Fixed = 2,
        Late = 4,
        Slow = 8,
    }

    private enum Step
    {
        Regular,
        Fixed,
        Late,
        Slow,
    }

    /// <summary>A packed array whose first <see cref="Count"/> entries are live; it doubles when full.</summary>
    private sealed class PackedList
    {
        private vx_Behaviour?[] _items = new vx_Behaviour?[16];

        public int Count { get; private set; }

        public int Capacity => _items.Length;

        public vx_Behaviour? this[int index] => _items[index];

        public void AddToArray(vx_Behaviour component)
        {
            if (Count == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
            _items[Count++] = component;
        }

        /// <summary>Removes the first entry equal to <paramref name="component"/>; a destroyed one is left for the
        /// next walk to drop.</summary>
        public void RemoveFromArray(vx_Behaviour? component)
        {
            if (!component.IsAlive())
                return;
            int index = Array.IndexOf(_items, component, 0, Count);
            if (index >= 0)
                RemoveAt(index);
        }

        public void RemoveAt(int index)
        {
            if (index < Count - 1)
                Array.Copy(_items, index + 1, _items, index, Count - index - 1);
            Count--;
            _items[Count] = null;
        }

        public void Clear()
        {
            Array.Clear(_items);
            Count = 0;
        }
    }

    private sealed class Statics
    {
        public vx_UpdateManager? _instance;
        public Action? onReady;
    }

    private static readonly EngineLocal<Statics> State = new(() => new Statics());

    private static readonly string[] StepNames =
        [nameof(vx_Behaviour.OnUpdate), nameof(vx_Behaviour.OnFixedUpdate), nameof(vx_Behaviour.OnLateUpdate),
            nameof(vx_Behaviour.OnSlowUpdate)];

    private static readonly UpdateMethodFlags[] StepFlags =
        [UpdateMethodFlags.Regular, UpdateMethodFlags.Fixed, UpdateMethodFlags.Late, UpdateMethodFlags.Slow];

    /// <summary>Seconds of game time between slow steps.</summary>
    public float SlowUpdateTime = 0.5f;

    private readonly PackedList _regularArray = new();
    private readonly PackedList _fixedArray = new();
    private readonly PackedList _lateArray = new();
    private readonly PackedList _slowArray = new();
    private readonly Dictionary<Type, UpdateMethodFlags> _updateMethodCache = new(32);
    private bool _initialized;
    private float _lastSlowCall;

    /// <summary>Raised when a dispatcher wakes, so components created before it can register.</summary>
    public static Action? onReady
    {
        get => State.Value.onReady;
        set => State.Value.onReady = value;
    }

    /// <summary>The dispatcher in use: the cached one, or the first found in the loaded scenes.</summary>
    public static vx_UpdateManager? Instance
    {
        get
        {
            Statics s = State.Value;
            if (!s._instance.IsAlive())
                s._instance = FindFirst<vx_UpdateManager>();
            return s._instance;
        }
    }

    public int RegularUpdateCount => _regularArray.Count;

    public int FixedUpdateCount => _fixedArray.Count;

    public int LateUpdateCount => _lateArray.Count;

    public int SlowUpdateCount => _slowArray.Count;

    /// <summary>Adds the component to the lists of the steps its type overrides. No duplicate test: a component
    /// added twice is called twice per step.</summary>
    public static bool AddItem(vx_Behaviour? component)
    {
        if (component == null)
            return false;
        vx_UpdateManager? manager = Instance;
        if (manager == null)
            return false;
        manager.AddItemToArray(component);
        return true;
    }

    public static void RemoveSpecificItem(vx_Behaviour? component) => Instance?.RemoveItemFromArray(component);

    public static void RemoveSpecificItemAndDestroyIt(vx_Behaviour? component)
    {
        if (component == null)
            return;
        Instance?.RemoveItemFromArray(component);
        Destroy(component.SceneObject);
    }

    /// <summary>Which steps <paramref name="type"/> overrides: an override anywhere between the type and
    /// <see cref="vx_Behaviour"/> counts.</summary>
    public static UpdateMethodFlags GetUpdateMethodFlags(Type type)
    {
        UpdateMethodFlags flags = UpdateMethodFlags.None;
        for (int i = 0; i < StepNames.Length; i++)
        {
            if (Overrides(type, StepNames[i]))
                flags |= StepFlags[i];
        }
        return flags;
    }

    public void AddItemToArray(vx_Behaviour component)
    {
        Type type = component.GetType();
        if (!_updateMethodCache.TryGetValue(type, out UpdateMethodFlags flags))
        {
            flags = GetUpdateMethodFlags(type);
            _updateMethodCache.Add(type, flags);
        }
        if ((flags & UpdateMethodFlags.Regular) != 0)
            _regularArray.AddToArray(component);
        if ((flags & UpdateMethodFlags.Fixed) != 0)
            _fixedArray.AddToArray(component);
        if ((flags & UpdateMethodFlags.Slow) != 0)
            _slowArray.AddToArray(component);
        if ((flags & UpdateMethodFlags.Late) != 0)
            _lateArray.AddToArray(component);
    }

    public void RemoveItemFromArray(vx_Behaviour? component)
    {
        _regularArray.RemoveFromArray(component);
        _fixedArray.RemoveFromArray(component);
        _slowArray.RemoveFromArray(component);
        _lateArray.RemoveFromArray(component);
    }

    protected override void OnCreated() => onReady?.Invoke();

    protected override void OnStarted() => _initialized = true;

    protected override void OnFrame()
    {
        if (!_initialized)
            return;
        Run(_regularArray, Step.Regular);
        float now = Engine.Time.TimeSinceStart;
        if (now - _lastSlowCall < SlowUpdateTime)
            return;
        _lastSlowCall = now;
        Run(_slowArray, Step.Slow);
    }

    protected override void OnFixedStep()
    {
        if (_initialized)
            Run(_fixedArray, Step.Fixed);
    }

    protected override void OnLateFrame()
    {
        if (_initialized)
            Run(_lateArray, Step.Late);
    }

    protected override void OnDestroyed()
    {
        _regularArray.Clear();
        _fixedArray.Clear();
        _lateArray.Clear();
        _slowArray.Clear();
    }

    private static void Run(PackedList list, Step step)
    {
        int i = 0;
        while (i < list.Count)
        {
            vx_Behaviour? item = list[i];
            if (!item.IsAlive())
            {
                list.RemoveAt(i);
                continue;
            }
            if (item!.IsActiveAndEnabled)
            {
                switch (step)
                {
                    case Step.Regular:
                        item.OnUpdate();
                        break;
                    case Step.Fixed:
                        item.OnFixedUpdate();
                        break;
                    case Step.Late:
                        item.OnLateUpdate();
                        break;
                    default:
                        item.OnSlowUpdate();
                        break;
                }
            }
            // When the step removed this entry (or one before it) the next component has moved down to i.
            if (i < list.Count && ReferenceEquals(list[i], item))
                i++;
        }
    }

    private static bool Overrides(Type type, string stepName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic
            | BindingFlags.DeclaredOnly;
        for (Type? t = type; t != null && t != typeof(vx_Behaviour); t = t.BaseType)
        {
            MethodInfo? method = t.GetMethod(stepName, flags, Type.EmptyTypes);
            if (method != null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(vx_Behaviour))
                return true;
        }
        return false;
    }
}
