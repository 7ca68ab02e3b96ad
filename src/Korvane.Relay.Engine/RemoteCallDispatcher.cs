using System.Collections.Concurrent;
using System.Reflection;
using Korvane.Platform;

namespace Korvane.Relay;

/// <summary>Finds and runs the [RemoteCall] methods of the components on a networked object. Method lookups are
/// made once per type. A method that takes an <see cref="IRemoteCall{TSelf}"/> is found by the call's method name
/// and runs with the arguments read back as the call; a method taking plain values runs when they match its
/// parameters.</summary>
internal static class RemoteCallDispatcher
{
    /// <summary>The call read from its arguments, boxed; null when they do not read as it.</summary>
    private delegate object? CallReader(object?[] args);

    private sealed record Target(MethodInfo Method, Type[] Parameters, bool WantsInfo, CallReader? Reader)
    {
        /// <summary>The method called directly with the call read back and the message's info, none of them boxed;
        /// none where only reflection can call it.</summary>
        public Action<Component, object?[], RelayMessageInfo>? Direct { get; init; }

        /// <summary>Whether the arguments read as the method's call, read without keeping it.</summary>
        public Func<object?[], bool>? Reads { get; init; }
    }

    private static readonly ConcurrentDictionary<Type, Dictionary<string, Target[]>> Methods = new();

    // Component lists and argument arrays for the calls running now on this thread; a method may make another
    // call that runs here before it returns, so each call takes its own and gives it back when done.
    [ThreadStatic] private static Stack<List<Component>>? _spareLists;
    [ThreadStatic] private static Stack<object?[]>?[]? _spareArgs;

    private static readonly MethodInfo NameOfCall = typeof(RemoteCallDispatcher).GetMethod(nameof(CallName), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo ReaderOfCall = typeof(RemoteCallDispatcher).GetMethod(nameof(ReaderOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static string CallName<T>() where T : struct, IRemoteCall<T> => T.Method;

    private static CallReader ReaderOf<T>() where T : struct, IRemoteCall<T> =>
        static args => T.TryRead(args, out T call) ? call : null;

    private static readonly MethodInfo DirectOfCall = typeof(RemoteCallDispatcher).GetMethod(nameof(DirectOf), BindingFlags.NonPublic | BindingFlags.Static)!;

    // Every call read and run through reflection boxed the call and the message's info, twice for a call that several
    // clients receive each frame; a delegate bound to the method takes both as they are.
    private static (Action<Component, object?[], RelayMessageInfo> Run, Func<object?[], bool> Reads) DirectOf<TComponent, T>(MethodInfo method, bool wantsInfo)
        where TComponent : Component where T : struct, IRemoteCall<T>
    {
        Func<object?[], bool> reads = static args => T.TryRead(args, out _);
        if (wantsInfo)
        {
            var withInfo = method.CreateDelegate<Action<TComponent, T, RelayMessageInfo>>();
            return ((c, args, info) =>
            {
                if (T.TryRead(args, out T call)) withInfo((TComponent)c, call, info);
            }, reads);
        }
        var plain = method.CreateDelegate<Action<TComponent, T>>();
        return ((c, args, _) =>
        {
            if (T.TryRead(args, out T call)) plain((TComponent)c, call);
        }, reads);
    }

    private static Target Typed(MethodInfo method, Type[] parameters, bool wantsInfo, CallReader reader, Type call)
    {
        var target = new Target(method, parameters, wantsInfo, reader);
        if (method.DeclaringType is not { } owner || method.ReturnType != typeof(void)) return target;
        try
        {
            var (run, reads) = ((Action<Component, object?[], RelayMessageInfo>, Func<object?[], bool>))DirectOfCall
                .MakeGenericMethod(owner, call).Invoke(null, [method, wantsInfo])!;
            return target with { Direct = run, Reads = reads };
        }
        catch (TargetInvocationException e) when (e.InnerException is ArgumentException)
        {
            // A signature a delegate cannot bind (a call taken by reference) runs through reflection.
            return target;
        }
    }

    private static Type? CallType(Type[] parameters) =>
        parameters is [{ IsValueType: true } p] && p.GetInterfaces().Any(i => i.IsGenericType
            && i.GetGenericTypeDefinition() == typeof(IRemoteCall<>) && i.GetGenericArguments()[0] == p) ? p : null;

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
                string name = m.Name;
                Target target = new(m, ps, info, null);
                if (CallType(ps) is { } call)
                {
                    name = (string)NameOfCall.MakeGenericMethod(call).Invoke(null, null)!;
                    target = Typed(m, ps, info, (CallReader)ReaderOfCall.MakeGenericMethod(call).Invoke(null, null)!, call);
                }
                if (!found.TryGetValue(name, out var list)) found[name] = list = new List<Target>();
                // A derived override comes first and hides its base declaration.
                if (!list.Any(x => x.Method.GetBaseDefinition() == m.GetBaseDefinition())) list.Add(target);
            }
        }
        return found.ToDictionary(kv => kv.Key, kv => kv.Value.ToArray(), StringComparer.Ordinal);
    });

    public static bool HasMethod(Type componentType, string method) => For(componentType).ContainsKey(method);

    /// <summary>Runs the method on every component of the object that has it with matching parameters, or whose
    /// call its arguments read as; returns how many ran. A call no component takes is refused with a warning.</summary>
    public static int Dispatch(SceneObject obj, string method, object?[] args, RelayMessageInfo info, RelayLog? log)
    {
        int ran = 0;
        bool named = false, matched = false;
        _spareLists ??= new Stack<List<Component>>();
        List<Component> components = _spareLists.Count > 0 ? _spareLists.Pop() : new List<Component>();
        try
        {
            obj.GetComponents(components);
            foreach (var component in components)
            {
                if (!For(component.GetType()).TryGetValue(method, out var targets)) continue;
                named = true;
                if (Matching(targets, args, out object? call) is not { } target) continue;
                matched = true;
                if (Invoke(target, component, args, call, info, obj, method, log)) ran++;
            }
        }
        finally
        {
            components.Clear();
            _spareLists.Push(components);
        }
        // A method that failed has been logged already; only a call nothing took is refused here.
        if (!matched) Refused(obj, method, args, info, named, log);
        return ran;
    }

    // Only the refusal builds strings; a call that runs builds none.
    private static void Refused(SceneObject obj, string method, object?[] args, RelayMessageInfo info, bool named, RelayLog? log)
    {
        if (log == null) return;
        string types = string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"));
        string? call = null;
        if (named)
        {
            foreach (var c in obj.GetComponents<Component>())
            {
                if (For(c.GetType()).TryGetValue(method, out var targets) && targets.FirstOrDefault(t => t.Reader != null) is { } typed)
                    call = typed.Parameters[0].Name;
            }
        }
        log(RelayLogLevel.Warning, !named
            ? $"remote call {method} on {obj.Name}: no component has a [RemoteCall] method of that name"
            : call != null
                ? $"remote call {method} on {obj.Name} from actor {info.SenderActorNumber} refused: its arguments ({types}) do not read as {call}"
                : $"remote call {method} on {obj.Name} from actor {info.SenderActorNumber}: no overload takes ({types})", null);
    }

    private static bool Invoke(Target target, Component component, object?[] args, object? call, RelayMessageInfo info, SceneObject obj,
        string method, RelayLog? log)
    {
        if (target.Direct is { } direct)
        {
            try
            {
                direct(component, args, info);
                return true;
            }
            catch (Exception e)
            {
                log?.Invoke(RelayLogLevel.Error, $"remote call {method} on {obj.Name} failed", e);
                return false;
            }
        }
        object?[] callArgs = args;
        if (target.Reader != null)
        {
            callArgs = RentArgs(target.WantsInfo ? 2 : 1);
            callArgs[0] = call;
            if (target.WantsInfo) callArgs[1] = info;
        }
        else if (target.WantsInfo)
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

    private static Target? Matching(Target[] targets, object?[] args, out object? call)
    {
        foreach (var t in targets)
        {
            call = null;
            if (t.Reads is { } reads)
            {
                if (reads(args)) return t;
                continue;
            }
            call = t.Reader?.Invoke(args);
            if (t.Reader == null ? Matches(t.Parameters, args) : call != null) return t;
        }
        call = null;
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
