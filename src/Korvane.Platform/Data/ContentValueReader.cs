/*
 * Converts JSON elements to objects by sorting each type into a shape once and then following that
 * shape. The public Read methods pass a type, and for a member its converter, to the private Read,
 * which settles converters, nulls and nullables before it switches on the shape. Arrays, lists and
 * objects call that Read again for their items and members, so nesting in the JSON becomes
 * recursion. ShapeOf decides the shape and falls back to the serializer when a type carries
 * something this code does not handle itself. Shapes and converter options are kept in concurrent
 * dictionaries shared by all callers, and are not changed once stored.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Platform;

/// <summary>
/// Reads a JSON value into a type as the serializer does with public fields included (same members, names, number and
/// token rules, the string enum converter and <see cref="JsonIgnoreAttribute"/>), for the shapes content files hold:
/// text, numbers, booleans, enums, nullables, arrays, lists, and classes or structs with a public parameterless
/// constructor. It uses reflection alone: the serializer builds generic readers per value type on first use, which the
/// just-in-time compiler makes at every start (a quarter of a second for the game data). Any other shape (dictionaries,
/// other converters, constructors with parameters) is handed to the serializer. A value of the wrong kind throws
/// <see cref="JsonException"/>.
/// </summary>
public static class ContentValueReader
{
    /// <summary>
    /// Kept for reuse because the serializer caches its type metadata on the options instance; new
    /// options per call would rebuild it.
    /// </summary>
    private static readonly JsonSerializerOptions SerializerOptions = new() { IncludeFields = true };
    private static readonly ConcurrentDictionary<Type, Shape> Shapes = new();
    /// <summary>
    /// One set of options per converter type, for the same reuse of cached metadata.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, JsonSerializerOptions> ConverterOptions = new();

    /// <summary>The value of <paramref name="value"/> as a <paramref name="type"/>.</summary>
    public static object? Read(JsonElement value, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Read(value, type, converter: null);
    }

    /// <summary>The value for <paramref name="member"/> (a field or property), honouring its own converter.</summary>
    public static object? Read(JsonElement value, MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        // A member that is neither a field nor a property fails the cast with an
        // InvalidCastException.
        Type type = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;
        return Read(value, type, member.GetCustomAttribute<JsonConverterAttribute>()?.ConverterType);
    }

    /// <summary>
    /// The converter is the one declared on the member. Items of arrays and lists are read with
    /// none, so a converter on a list member concerns the list as a whole.
    /// </summary>
    private static object? Read(JsonElement value, Type type, Type? converter)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        // Comes before the general null check, so a converter on a reference type gets to see a
        // JSON null through the serializer.
        if (converter is not null)
        {
            Type target = underlying ?? type;
            if (value.ValueKind == JsonValueKind.Null && underlying is not null) return null;
            // The string enum converter is recognised by closing the generic type over this enum,
            // and is then handled without the serializer. A converter made for another enum does
            // not match and goes on to the serializer.
            if (target.IsEnum && converter == typeof(JsonStringEnumConverter<>).MakeGenericType(target)) return ReadEnum(value, target, names: true);
            return value.Deserialize(type, ConverterOptions.GetOrAdd(converter, MakeConverterOptions));
        }
        if (value.ValueKind == JsonValueKind.Null)
        {
            // Null suits a reference type or a nullable; for a plain int it is a mismatch.
            if (!type.IsValueType || underlying is not null) return null;
            throw Mismatch(value, type);
        }
        // Boxing an int? that has a value gives a boxed int, so the result for the underlying type
        // serves the nullable as well.
        if (underlying is not null) return Read(value, underlying, converter: null);
        // Two threads may both work out a new type's shape; one result is stored and both get that
        // one.
        Shape shape = Shapes.GetOrAdd(type, ShapeOf);
        switch (shape.Kind)
        {
            case ShapeKind.Text:
                return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Mismatch(value, type);
            case ShapeKind.Boolean:
                return value.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw Mismatch(value, type),
                };
            case ShapeKind.Number:
                return ReadNumber(value, type);
            case ShapeKind.Enum:
                return ReadEnum(value, type, names: false);
            case ShapeKind.NamedEnum:
                return ReadEnum(value, type, names: true);
            case ShapeKind.Array:
                return ReadArray(value, type.GetElementType()!);
            case ShapeKind.List:
                return ReadList(value, type, shape.Element!);
            case ShapeKind.Object:
                return ReadObject(value, type, shape);
            default:
                return value.Deserialize(type, SerializerOptions);
        }
    }

    /// <summary>
    /// The type must match and the number must fit: 300 for a byte or 1.5 for an int falls through
    /// to the mismatch, as does a quoted number such as "5". A type added to the Number shape in
    /// ShapeOf needs a line here too.
    /// </summary>
    private static object ReadNumber(JsonElement value, Type type)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            if (type == typeof(int) && value.TryGetInt32(out int i)) return i;
            if (type == typeof(float) && value.TryGetSingle(out float f)) return f;
            if (type == typeof(double) && value.TryGetDouble(out double d)) return d;
            if (type == typeof(long) && value.TryGetInt64(out long l)) return l;
            if (type == typeof(byte) && value.TryGetByte(out byte b)) return b;
        }
        throw Mismatch(value, type);
    }

    private static object ReadEnum(JsonElement value, Type type, bool names)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            // Signed comes first so that negative values work; the unsigned try then covers
            // numbers above the largest long. A fraction fails both and ends as a mismatch.
            if (value.TryGetInt64(out long number)) return Enum.ToObject(type, number);
            if (value.TryGetUInt64(out ulong large)) return Enum.ToObject(type, large);
        }
        else if (names && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text
            && Enum.TryParse(type, text, ignoreCase: true, out object? parsed))
        {
            return parsed!;
        }
        throw Mismatch(value, type);
    }

    private static Array ReadArray(JsonElement value, Type element)
    {
        // The array type is built here only for the message.
        if (value.ValueKind != JsonValueKind.Array) throw Mismatch(value, element.MakeArrayType());
        var array = Array.CreateInstance(element, value.GetArrayLength());
        int i = 0;
        // Each item goes through the full Read, so a null in an int[] throws while one in a
        // string[] is stored, and int[][] works by recursion.
        foreach (JsonElement item in value.EnumerateArray())
            array.SetValue(Read(item, element, converter: null), i++);
        return array;
    }

    private static object ReadList(JsonElement value, Type type, Type element)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Mismatch(value, type);
        // The non-generic IList lets one piece of code fill a list of any element type.
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (JsonElement item in value.EnumerateArray())
            list.Add(Read(item, element, converter: null));
        return list;
    }

    private static object ReadObject(JsonElement value, Type type, Shape shape)
    {
        if (value.ValueKind != JsonValueKind.Object) throw Mismatch(value, type);
        // A struct is boxed once and its members set on the box, so the value returned holds them.
        object target = Activator.CreateInstance(type)!;
        foreach (JsonProperty property in value.EnumerateObject())
        {
            // Names match exactly, case included, and an unknown name is skipped. A member the
            // JSON leaves out keeps what the constructor gave it, and when a name occurs twice the
            // later value stays.
            if (!shape.Members!.TryGetValue(property.Name, out Slot? slot)) continue;
            object? read = Read(property.Value, slot.Type, slot.Converter);
            if (slot.Member is FieldInfo field) field.SetValue(target, read);
            else ((PropertyInfo)slot.Member).SetValue(target, read);
        }
        return target;
    }

    /// <summary>
    /// The raw JSON is shortened because a mismatched value may be a whole object or array.
    /// </summary>
    private static JsonException Mismatch(JsonElement value, Type type) =>
        new($"The JSON value {Log.Shorten(value.GetRawText())} could not be converted to {type}.");

    private static JsonSerializerOptions MakeConverterOptions(Type converter)
    {
        var options = new JsonSerializerOptions(SerializerOptions);
        // Converters must be added before the options are first used, since the serializer then
        // locks them. The copy carries IncludeFields over.
        options.Converters.Add((JsonConverter)Activator.CreateInstance(converter)!);
        return options;
    }

    /// <summary>
    /// The order matters: the handled primitives are picked out first, so the IsPrimitive test
    /// further down sends just the remaining ones, such as short and char, to the serializer.
    /// </summary>
    private static Shape ShapeOf(Type type)
    {
        if (type == typeof(string)) return new Shape(ShapeKind.Text);
        if (type == typeof(bool)) return new Shape(ShapeKind.Boolean);
        if (type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long) || type == typeof(byte))
            return new Shape(ShapeKind.Number);
        Type? converter = type.GetCustomAttribute<JsonConverterAttribute>()?.ConverterType;
        if (type.IsEnum)
        {
            if (converter is null) return new Shape(ShapeKind.Enum);
            return converter == typeof(JsonStringEnumConverter<>).MakeGenericType(type)
                ? new Shape(ShapeKind.NamedEnum)
                : new Shape(ShapeKind.Serializer);
        }
        // Decimal is named because it is a struct but not a primitive; it would otherwise pass as
        // an object without settable members, and a JSON number would be refused.
        if (converter is not null || type.IsPrimitive || type.IsPointer || type.IsByRefLike || type == typeof(decimal))
            return new Shape(ShapeKind.Serializer);
        if (type.IsArray)
            return type.GetArrayRank() == 1 ? new Shape(ShapeKind.Array) : new Shape(ShapeKind.Serializer);
        // Matches List<T> itself. A class derived from it is enumerable, so ObjectShape turns it
        // down and the serializer reads it.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new Shape(ShapeKind.List, type.GetGenericArguments()[0]);
        return ObjectShape(type) ?? new Shape(ShapeKind.Serializer);
    }

    // The members the serializer would set; none (the serializer reads it) for a type outside the plain shape.
    private static Shape? ObjectShape(Type type)
    {
        // The IEnumerable test is what sends dictionaries and other collections to the serializer.
        if (type.IsAbstract || type.IsInterface || type.IsGenericTypeDefinition || typeof(IEnumerable).IsAssignableFrom(type)
            || typeof(Delegate).IsAssignableFrom(type) || type == typeof(object))
            return null;
        // A struct needs no declared constructor, as Activator can create its default value.
        if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null) return null;
        // DeclaredOnly fits the climb through the base types below, one level at a time. NonPublic
        // brings in private members and constructors, whose attributes can also rule the type out.
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var members = new Dictionary<string, Slot>(StringComparer.Ordinal);
        // Holds names from all levels visited so far, including ignored and read-only members,
        // whereas level holds those of the current type alone.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // The most derived declaration of a name wins, as it does for the serializer.
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            // One such attribute on the type or a base changes how the serializer treats it, so
            // the whole type is handed over.
            if (t.IsDefined(typeof(JsonPolymorphicAttribute)) || t.IsDefined(typeof(JsonDerivedTypeAttribute))
                || t.IsDefined(typeof(JsonObjectCreationHandlingAttribute)) || t.IsDefined(typeof(JsonNumberHandlingAttribute))
                || t.IsDefined(typeof(JsonUnmappedMemberHandlingAttribute)))
                return null;
            foreach (ConstructorInfo constructor in t.GetConstructors(declared))
            {
                if (constructor.IsDefined(typeof(JsonConstructorAttribute))) return null;
            }
            var level = new HashSet<string>(StringComparer.Ordinal);
            foreach (MemberInfo member in t.GetMembers(declared))
            {
                if (member is not (FieldInfo or PropertyInfo)) continue;
                // Tested before visibility, so that a private member marked JsonInclude also hands
                // the type over. RequiredMemberAttribute is what the compiler puts on members
                // declared required.
                if (member.IsDefined(typeof(JsonIncludeAttribute)) || member.IsDefined(typeof(JsonExtensionDataAttribute))
                    || member.IsDefined(typeof(JsonRequiredAttribute)) || member.IsDefined(typeof(RequiredMemberAttribute))
                    || member.IsDefined(typeof(JsonPropertyNameAttribute)) || member.IsDefined(typeof(JsonNumberHandlingAttribute))
                    || member.IsDefined(typeof(JsonObjectCreationHandlingAttribute)))
                    return null;
                if (!Visible(member)) continue;
                if (!level.Add(member.Name)) return null;
                // The name is claimed before the ignore and setter tests: if a derived class hides
                // Name with an ignored or read-only Name, the base's Name is not filled in its
                // place.
                if (!seen.Add(member.Name)) continue;
                // Other conditions, such as WhenWritingNull, leave the member readable.
                if (member.GetCustomAttribute<JsonIgnoreAttribute>() is { Condition: JsonIgnoreCondition.Always }) continue;
                // The slot holds the member's type, not its shape, so a class with a member of its
                // own type does not loop here.
                if (Settable(member)) members[member.Name] = new Slot(member);
            }
        }
        return new Shape(ShapeKind.Object) { Members = members };
    }

    /// <summary>
    /// One public accessor is enough, so a property with a private setter is visible and claims its
    /// name, though Settable then rejects it. Indexers are left out.
    /// </summary>
    private static bool Visible(MemberInfo member) => member switch
    {
        FieldInfo field => field.IsPublic && !field.IsStatic,
        PropertyInfo property => property.GetIndexParameters().Length == 0
            && (property.GetMethod is { IsPublic: true, IsStatic: false } || property.SetMethod is { IsPublic: true, IsStatic: false }),
        _ => false,
    };

    /// <summary>
    /// Read-only fields are refused, while an init property passes because its setter is public.
    /// </summary>
    private static bool Settable(MemberInfo member) => member switch
    {
        FieldInfo field => !field.IsInitOnly && !field.IsLiteral,
        PropertyInfo property => property.SetMethod is { IsPublic: true },
        _ => false,
    };

    private enum ShapeKind
    {
        Serializer,
        Text,
        Boolean,
        Number,
        Enum,
        NamedEnum,
        Array,
        List,
        Object,
    }

    /// <summary>
    /// Element is set for List and Members for Object; the reading code relies on this when it uses
    /// them without a null check.
    /// </summary>
    private sealed record Shape(ShapeKind Kind, Type? Element = null)
    {
        public Dictionary<string, Slot>? Members { get; init; }
    }

    /// <summary>
    /// Looks up the member's type and converter once, so reading an object does not search
    /// attributes for each value.
    /// </summary>
    private sealed class Slot(MemberInfo member)
    {
        public MemberInfo Member { get; } = member;

        public Type Type { get; } = member is FieldInfo field ? field.FieldType : ((PropertyInfo)member).PropertyType;

        public Type? Converter { get; } = member.GetCustomAttribute<JsonConverterAttribute>()?.ConverterType;
    }
}
