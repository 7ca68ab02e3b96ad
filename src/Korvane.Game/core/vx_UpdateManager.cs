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
        private vx_Behaviour?[] items = new vx_Behaviour?[16];

        public int Count { get; private set; }

        public int Capacity => items.Length;

        public vx_Behaviour? this[int index] => items[index];

        public void AddToArray(vx_Behaviour component)
        {
            if (Count == items.Length)
                Array.Resize(ref items, items.Length * 2);
            items[Count++] = component;
        }

        /// <summary>Removes the first entry equal to <paramref name="component"/>; a destroyed one is left for the
        /// next walk to drop.</summary>
        public void RemoveFromArray(vx_Behaviour? component)
        {
            if (!component.IsAlive())
                return;
            int index = Array.IndexOf(items, component, 0, Count);
            if (index >= 0)
                RemoveAt(index);
        }

        public void RemoveAt(int index)
        {
            if (index < Count - 1)
                Array.Copy(items, index + 1, items, index, Count - index - 1);
            Count--;
            items[Count] = null;
        }

        public void Clear()
        {
            Array.Clear(items);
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

    private readonly PackedList regularArray = new();
    private readonly PackedList fixedArray = new();
    private readonly PackedList lateArray = new();
    private readonly PackedList slowArray = new();
    private readonly Dictionary<Type, UpdateMethodFlags> updateMethodCache = new(32);
    private bool initialized;
    private float lastSlowCall;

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

    public int RegularUpdateCount => regularArray.Count;

    public int FixedUpdateCount => fixedArray.Count;

    public int LateUpdateCount => lateArray.Count;

    public int SlowUpdateCount => slowArray.Count;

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
        if (!updateMethodCache.TryGetValue(type, out UpdateMethodFlags flags))
        {
            flags = GetUpdateMethodFlags(type);
            updateMethodCache.Add(type, flags);
        }
        if ((flags & UpdateMethodFlags.Regular) != 0)
            regularArray.AddToArray(component);
        if ((flags & UpdateMethodFlags.Fixed) != 0)
            fixedArray.AddToArray(component);
        if ((flags & UpdateMethodFlags.Slow) != 0)
            slowArray.AddToArray(component);
        if ((flags & UpdateMethodFlags.Late) != 0)
            lateArray.AddToArray(component);
    }

    public void RemoveItemFromArray(vx_Behaviour? component)
    {
        regularArray.RemoveFromArray(component);
        fixedArray.RemoveFromArray(component);
        slowArray.RemoveFromArray(component);
        lateArray.RemoveFromArray(component);
    }

    protected override void OnCreated() => onReady?.Invoke();

    protected override void OnStarted() => initialized = true;

    protected override void OnFrame()
    {
        if (!initialized)
            return;
        Run(regularArray, Step.Regular);
        float now = Engine.Time.TimeSinceStart;
        if (now - lastSlowCall < SlowUpdateTime)
            return;
        lastSlowCall = now;
        Run(slowArray, Step.Slow);
    }

    protected override void OnFixedStep()
    {
        if (initialized)
            Run(fixedArray, Step.Fixed);
    }

    protected override void OnLateFrame()
    {
        if (initialized)
            Run(lateArray, Step.Late);
    }

    protected override void OnDestroyed()
    {
        regularArray.Clear();
        fixedArray.Clear();
        lateArray.Clear();
        slowArray.Clear();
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
