/*
 * Turns a method name into a delegate that can be called on a component. A search starts at the
 * component's runtime type and climbs its base types, so the most derived match wins. The outcome
 * is cached per type and name, misses included, so a missing name costs one reflection search and
 * then yields null from the cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Platform;

/// <summary>Methods called by name: any parameterless instance method of the component's type or its bases, resolved once and cached.</summary>
internal static class InvokeTargets
{
    // Per-type facts, immutable once found, so one process-wide cache serves every engine.
    private static readonly ConcurrentDictionary<(Type Type, string Name), Action<Component>?> Cache = new();

    private static readonly MethodInfo WrapMethod = typeof(InvokeTargets).GetMethod(nameof(Wrap), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static Action<Component>? Resolve(Type type, string name) => Cache.GetOrAdd((type, name), static key => Find(key.Type, key.Name));

    private static Action<Component>? Find(Type type, string name)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            // A generic method cannot be called without type arguments, so the search moves on to
            // the base type.
            if (m is null || m.ContainsGenericParameters) continue;
            // Void methods become typed delegates, which keeps reflection out of later calls and
            // lets their exceptions through unwrapped.
            if (m.ReturnType == typeof(void) && m.DeclaringType is { } declaring)
                return (Action<Component>)WrapMethod.MakeGenericMethod(declaring).Invoke(null, [m])!;
            // Other return types go through reflection: the result is discarded, and an exception
            // arrives inside a TargetInvocationException.
            return c => m.Invoke(c, null);
        }
        return null;
    }

    private static Action<Component> Wrap<T>(MethodInfo method) where T : class
    {
        var call = method.CreateDelegate<Action<T>>();
        // C# has no direct conversion from Component to an unconstrained T, hence the step through
        // object.
        return c => call((T)(object)c);
    }

    /// <summary>A parameterless method returning a routine, for starting routines by name.</summary>
    public static Func<Component, System.Collections.IEnumerator>? ResolveRoutine(Type type, string name) =>
        RoutineCache.GetOrAdd((type, name), static key =>
        {
            for (Type? t = key.Type; t is not null; t = t.BaseType)
            {
                MethodInfo? m = t.GetMethod(key.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
                // A method of that name with another return type does not end the search; a base
                // type may still supply a routine.
                if (m is not null && typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType))
                    return c => (System.Collections.IEnumerator)m.Invoke(c, null)!;
            }
            return null;
        });

    private static readonly ConcurrentDictionary<(Type Type, string Name), Func<Component, System.Collections.IEnumerator>?> RoutineCache = new();
}
