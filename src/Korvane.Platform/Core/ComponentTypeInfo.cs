using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Platform;

/// <summary>What the engine needs to know about a component type, found once by reflection and cached.</summary>
internal sealed class ComponentTypeInfo
{
    // Immutable per-type facts, so one process-wide cache serves every engine.
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private static readonly (string Method, Type[] Parameters, ComponentCallbacks Flag)[] Callbacks =
    [
        ("OnCreated", Type.EmptyTypes, ComponentCallbacks.Created),
        ("OnEnabled", Type.EmptyTypes, ComponentCallbacks.Enabled),
        ("OnStarted", Type.EmptyTypes, ComponentCallbacks.Started),
        ("OnFrame", Type.EmptyTypes, ComponentCallbacks.Frame),
        ("OnFixedStep", Type.EmptyTypes, ComponentCallbacks.FixedStep),
        ("OnLateFrame", Type.EmptyTypes, ComponentCallbacks.LateFrame),
        ("OnDisabled", Type.EmptyTypes, ComponentCallbacks.Disabled),
        ("OnDestroyed", Type.EmptyTypes, ComponentCallbacks.Destroyed),
        ("OnAppPause", [typeof(bool)], ComponentCallbacks.AppPause),
        ("OnAppFocus", [typeof(bool)], ComponentCallbacks.AppFocus),
        ("OnAppQuit", Type.EmptyTypes, ComponentCallbacks.AppQuit),
        ("OnImmediateDraw", Type.EmptyTypes, ComponentCallbacks.ImmediateDraw),
        ("OnParentChanged", Type.EmptyTypes, ComponentCallbacks.ParentChanged),
    ];

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        Rank = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Rank ?? 0;
        foreach ((string method, Type[] parameters, ComponentCallbacks flag) in Callbacks)
        {
            if (Overrides(type, method, parameters)) Overridden |= flag;
        }
    }

    public Type Type { get; }
    public int Rank { get; }
    public ComponentCallbacks Overridden { get; }

    public bool Has(ComponentCallbacks callback) => (Overridden & callback) != 0;

    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>
    /// True when <paramref name="type"/> or a base below <see cref="Component"/> overrides the virtual
    /// <see cref="Component"/> method of that name and parameters. Other subsystems use it for their own callbacks.
    /// </summary>
    public static bool Overrides(Type type, string method, Type[] parameters)
    {
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, parameters, null);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
