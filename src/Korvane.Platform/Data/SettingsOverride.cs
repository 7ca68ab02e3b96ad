using System.Reflection;
using System.Text.Json;

namespace Korvane.Platform;

/// <summary>
/// Applies a JSON object file to a settings asset: each top-level name sets the public field or property of the same
/// name (case-sensitive). Unknown or read-only names are warnings; a file that cannot be read, is not an object, or has a
/// value of the wrong type is an error and leaves every default in place (values are converted before any is set).
/// </summary>
public static class SettingsOverride
{
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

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
                    Log.Warning($"Settings file '{filePath}': {type.Name} has no public field or property '{property.Name}'; ignored.");
                    continue;
                }

                if (!IsWritable(member))
                {
                    Log.Warning($"Settings file '{filePath}': '{property.Name}' of {type.Name} is read-only; ignored.");
                    continue;
                }

                try
                {
                    assignments.Add((member, property.Value.Deserialize(MemberType(member), ValueOptions)));
                }
                catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
                {
                    throw new JsonException($"'{property.Name}': {e.Message}", e);
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file '{filePath}' is bad ({e.Message}); keeping the defaults of {type.Name}.");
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
