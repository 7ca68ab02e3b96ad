using System.Collections.Concurrent;
using System.Reflection;

namespace Korvane.Relay.Values;

/// <summary>
/// Finds an enumeration type by its full name among the assemblies already loaded. Names come from the wire, so
/// only plain dotted names are looked up (no assembly names or generic arguments that could load code), and only
/// enumeration types are ever returned.
/// </summary>
internal static class EnumTypeResolver
{
    private static readonly ConcurrentDictionary<string, Type> Found = new();

    public static bool IsPlainName(string name)
    {
        if (name.Length is 0 or > 256) return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '+')) return false;
        }
        return true;
    }

    public static Type? Resolve(string name)
    {
        if (Found.TryGetValue(name, out var cached)) return cached;
        if (!IsPlainName(name)) return null;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type? t;
            try
            {
                t = asm.GetType(name, throwOnError: false, ignoreCase: false);
            }
            catch (Exception e) when (e is FileLoadException or BadImageFormatException or ReflectionTypeLoadException)
            {
                continue;
            }
            if (t is { IsEnum: true })
            {
                Found[name] = t;
                return t;
            }
        }
        return null;
    }
}
