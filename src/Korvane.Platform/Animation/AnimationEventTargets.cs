using System.Reflection;

namespace Korvane.Platform;

/// <summary>
/// Delivers a clip event to the components of the object that plays the clip: each one with a method of the event's
/// name (with no argument, or one AnimationEvent, string, float or int) is called with it. Methods are looked up once
/// per type and name; a failing method is logged and the others still run.
/// </summary>
internal static class AnimationEventTargets
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<Component, AnimationEvent>?> Cache = new();

    /// <summary>Calls the event's method on the enabled components of <paramref name="player"/>'s object (and on the
    /// player itself); <paramref name="scratch"/> is the caller's list, so nothing is allocated per event.</summary>
    public static void Send(Component player, AnimationEvent e, List<Component> scratch)
    {
        scratch.Clear();
        player.GetComponents(scratch);
        foreach (var c in scratch)
        {
            if (!c.IsActiveAndEnabled && c != player) continue;
            var call = Find(c.GetType(), e.FunctionName);
            if (call is null) continue;
            try { call(c, e); }
            catch (Exception ex) { Log.Error(ex, LogCategory.Animation, $"Exception in animation event {e.FunctionName} on {c.GetType().Name}", c); }
        }
    }

    private static Action<Component, AnimationEvent>? Find(Type type, string name) => Cache.GetOrAdd((type, name), Resolve);

    private static Action<Component, AnimationEvent>? Resolve((Type Type, string Name) key)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = key.Type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != key.Name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return (c, _) => m.Invoke(c, null);
                if (ps.Length != 1) continue;
                var p = ps[0].ParameterType;
                if (p == typeof(AnimationEvent)) return (c, e) => m.Invoke(c, new object[] { e });
                if (p == typeof(string)) return (c, e) => m.Invoke(c, new object[] { e.StringParameter });
                if (p == typeof(float)) return (c, e) => m.Invoke(c, new object[] { e.FloatParameter });
                if (p == typeof(int)) return (c, e) => m.Invoke(c, new object[] { e.IntParameter });
            }
        }
        return null;
    }
}
