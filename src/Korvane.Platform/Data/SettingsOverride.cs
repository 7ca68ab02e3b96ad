using System.Reflection;
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>
/// Applies a JSON object file to a settings asset: each top-level name sets the public field or property of the same
/// name (case-sensitive). Unknown or read-only names are warnings; a file that cannot be read, is not an object, or has a
/// value of the wrong type is an error and leaves every default in place (values are converted before any is set).
/// A JSON null is taken only as the whole value of a member declared nullable: anywhere else (a null list, a null entry
/// in a list, a null inside a nested object) that one member is refused with a warning and keeps its default.
/// Values are read by <see cref="ContentValueReader"/>, by the serializer's rules.
/// </summary>
public static class SettingsOverride
{
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Returns true when the file was applied (possibly with warnings), false when the defaults were kept.</summary>
    public static bool Apply(object target, string filePath)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(filePath);
        var type = target.GetType();
        var assignments = new List<(MemberInfo Member, object? Value)>();
        var nullability = new NullabilityInfoContext();
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(filePath), DocumentOptions);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the top level is not an object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var member = FindMember(type, property.Name);
                if (member is null)
                {
                    Log.Warning($"Settings file '{filePath}': {type.Name} has no public field or property '{Log.Shorten(property.Name)}'; ignored.");
                    continue;
                }

                if (!IsWritable(member))
                {
                    Log.Warning($"Settings file '{filePath}': '{Log.Shorten(property.Name)}' of {type.Name} is read-only; ignored.");
                    continue;
                }

                if (FindNull(property.Value, property.Name, AcceptsNull(member, nullability)) is { } where)
                {
                    Log.Warning($"Settings file '{filePath}': {Log.Shorten(where)} of {type.Name} is null; '{Log.Shorten(property.Name)}' keeps its default.");
                    continue;
                }

                try
                {
                    assignments.Add((member, ContentValueReader.Read(property.Value, member)));
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    throw new JsonException($"'{property.Name}': {e.Message}", e);
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e, LogCategory.Data, $"Settings file '{filePath}' is bad; keeping the defaults of {type.Name}.");
            return false;
        }

        foreach (var (member, value) in assignments)
        {
            if (member is FieldInfo field)
                field.SetValue(target, value);
            else
                ((PropertyInfo)member).SetValue(target, value);
        }

        return true;
    }

    // The path of the first null in value, or null when there is none (a whole-value null counts only when refused).
    private static string? FindNull(JsonElement value, string path, bool nullAllowedHere)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
                return nullAllowedHere ? null : path;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in value.EnumerateArray())
                {
                    if (FindNull(item, $"{path}[{index++}]", false) is { } found)
                        return found;
                }

                return null;
            case JsonValueKind.Object:
                foreach (var item in value.EnumerateObject())
                {
                    if (FindNull(item.Value, $"{path}.{item.Name}", false) is { } found)
                        return found;
                }

                return null;
            default:
                return null;
        }
    }

    private static bool AcceptsNull(MemberInfo member, NullabilityInfoContext context)
    {
        var type = MemberType(member);
        if (type.IsValueType)
            return Nullable.GetUnderlyingType(type) is not null;
        var info = member is FieldInfo field ? context.Create(field) : context.Create((PropertyInfo)member);
        return info.WriteState == NullabilityState.Nullable;
    }

    private static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        // The most derived declaration wins when a member is hidden with 'new'.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var field = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (field is not null)
                return field;
            var property = t.GetProperties(flags | BindingFlags.DeclaredOnly)
                .FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
            if (property is not null)
                return property;
        }

        return null;
    }

    private static bool IsWritable(MemberInfo member) => member switch
    {
        FieldInfo f => !f.IsInitOnly && !f.IsLiteral,
        PropertyInfo p => p.SetMethod is { IsPublic: true },
        _ => false,
    };

    private static Type MemberType(MemberInfo member) =>
        member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
}
