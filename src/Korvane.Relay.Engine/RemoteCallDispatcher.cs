using System.Collections.Concurrent;
using System.Reflection;
using Korvane.Platform;

namespace Korvane.Relay;

/// <summary>Finds and runs the [RemoteCall] methods of the components on a networked object. Method lookups are
/// made once per type.</summary>
internal static class RemoteCallDispatcher
{
    private sealed record Target(MethodInfo Method, Type[] Parameters, bool WantsInfo);

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Target[]>> Methods = new();

    // Component lists and argument arrays for the calls running now on this thread; a method may make another
    // call that runs here before it returns, so each call takes its own and gives it back when done.
    [ThreadStatic] private static Stack<List<Component>>? _spareLists;
    [ThreadStatic] private static Stack<object?[]>?[]? _spareArgs;

    private static Dictionary<string, Target[]> For(Type type) => Methods.GetOrAdd(type, static t =>
    {
        var found = new Dictionary<string, List<Target>>(StringComparer.Ordinal);
        for (var c = t; c != null && c != typeof(Component); c = c.BaseType)
        {
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.GetCustomAttribute<RemoteCallAttribute>() == null || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters().Select(p => p.ParameterType).ToArray();
                bool info = ps.Length > 0 && ps[^1] == typeof(RelayMessageInfo);
                if (info) ps = ps[..^1];
                if (!found.TryGetValue(m.Name, out var list)) found[m.Name] = list = new List<Target>();
                // A derived override comes first and hides its base declaration.
                if (!list.Any(x => x.Method.GetBaseDefinition() == m.GetBaseDefinition())) list.Add(new Target(m, ps, info));
            }
        }
        return found.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    });

    public static bool HasMethod(Type componentType, string method) => For(componentType).ContainsKey(method);

    /// <summary>Runs the method on every component of the object that has it with matching parameters; returns
    /// how many ran.</summary>
    public static int Dispatch(SceneObject obj, string method, object?[] args, RelayMessageInfo info, RelayLog? log)
    {
        int ran = 0;
        bool named = false;
        _spareLists ??= new Stack<List<Component>>();
        List<Component> components = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();
        try
        {
            obj.GetComponents(components);
            foreach (var component in components)
            {
                if (!For(component.GetType()).TryGetValue(method, out var targets)) continue;
                named = true;
                var target = Matching(targets, args);
                if (target == null) continue;
                if (Invoke(target, component, args, info, obj, method, log)) ran++;
            }
        }
        finally
        {
            components.Clear();
            _spareLists.Push(components);
        }
        if (ran == 0)
        {
            log?.Invoke(RelayLogLevel.Warning, named
                ? $"remote call {method} on {obj.Name}: no overload takes ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))})"
                : $"remote call {method} on {obj.Name}: no component has a [RemoteCall] method of that name", null);
        }
        return ran;
    }

    private static bool Invoke(Target target, Component component, object?[] args, RelayMessageInfo info, SceneObject obj,
        string method, RelayLog? log)
    {
        object?[] callArgs = args;
        if (target.WantsInfo)
        {
            callArgs = RentArgs(args.Length + 1);
            Array.Copy(args, callArgs, args.Length);
            callArgs[^1] = info;
        }
        try
        {
            target.Method.Invoke(component, callArgs);
            return true;
        }
        catch (TargetInvocationException e)
        {
            log?.Invoke(RelayLogLevel.Error, $"remote call {method} on {obj.Name} failed", e.InnerException ?? e);
            return false;
        }
        finally
        {
            if (!ReferenceEquals(callArgs, args)) ReturnArgs(callArgs);
        }
    }

    private static object?[] RentArgs(int length)
    {
        _spareArgs ??= new Stack<object?[]>?[8];
        if (length < _spareArgs.Length && _spareArgs[length] is { Count: > 0 } spare) return spare.Pop();
        return new object?[length];
    }

    private static void ReturnArgs(object?[] array)
    {
        if (array.Length >= _spareArgs!.Length) return;
        Array.Clear(array);
        (_spareArgs[array.Length] ??= new Stack<object?[]>()).Push(array);
    }

    private static Target? Matching(Target[] targets, object?[] args)
    {
        foreach (var t in targets)
        {
            if (Matches(t.Parameters, args)) return t;
        }
        return null;
    }

    private static bool Matches(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = parameters[i];
            if (args[i] is null)
            {
                if (p.IsValueType && Nullable.GetUnderlyingType(p) == null) return false;
            }
            else if (!p.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }
}
