/*
 * Turns values into tagged bytes and back, and can also step over such bytes without building the
 * values. Write, Read and Skip are three recursive walks over one layout: a tag byte, then content
 * whose shape the tag fixes, with the depth passed down through containers. A new tag or a changed
 * layout therefore needs an edit in all three. A codec's own fields are set once, in the
 * constructor; beyond them the walks use static boxes for common values and two scratch objects
 * per thread. Values without a case of their own go to the type registry on writing, and custom
 * codes are looked up there on reading.
 */
using System.Globalization;
using System.Numerics;

namespace Korvane.Relay.Values;

/// <summary>
/// The typed binary value format. Every value starts with a tag, so types survive exactly: an int stays an int, a
/// byte a byte, an enumeration its own type. Reading checks every length against the bytes left, limits nesting
/// and refuses keys of other types than byte, int and string.
/// </summary>
public sealed class RelayCodec
{
    /// <summary>
    /// Null has an effect on writing too: a value that no case of Write covers is then refused.
    /// </summary>
    private readonly RelayTypeRegistry? _types;
    private readonly Func<int, object>? _resolvePlayer;
    /// <summary>
    /// Checked before the name lookup in ReadEnum, so with false the loaded assemblies are not
    /// searched.
    /// </summary>
    private readonly bool _resolveTypes;

    /// <param name="types">custom types; none keeps every custom value as <see cref="RelayCustomValue"/></param>
    /// <param name="resolvePlayer">maps an actor number to a room player; none gives <see cref="RelayPlayerRef"/></param>
    /// <param name="resolveTypes">false keeps enumerations as <see cref="RelayEnumValue"/> (the server's view)</param>
    /// <param name="limits">nesting and size limits of what is read; none takes <see cref="RelayLimits.Default"/></param>
    public RelayCodec(RelayTypeRegistry? types = null, Func<int, object>? resolvePlayer = null, bool resolveTypes = true,
        RelayLimits? limits = null)
    {
        _types = types;
        _resolvePlayer = resolvePlayer;
        _resolveTypes = resolveTypes;
        Limits = limits ?? RelayLimits.Default;
    }

    /// <summary>
    /// MaxDepth binds writing as well, through CheckDepth, so a codec with a low limit also refuses
    /// to send deep values.
    /// </summary>
    public RelayLimits Limits { get; }

    /// <summary>A codec that keeps every value in its wire form: the server's view of payloads.</summary>
    public static RelayCodec Raw { get; } = new(resolveTypes: false);

    public byte[] Serialize(object? value)
    {
        var w = new RelayWriter();
        Write(w, value);
        return w.ToArray();
    }

    public object? Deserialize(byte[] data)
    {
        var r = new RelayReader(data);
        var v = Read(r);
        // Read stops after one value, so bytes left behind it would otherwise go unnoticed.
        r.ExpectEnd();
        return v;
    }

    // ---------------------------------------------------------------- writing

    public void Write(RelayWriter w, object? value) => Write(w, value, 0);

    /// <summary>
    /// The depth counts the containers around a value: 0 at the top, one more inside an object
    /// array, table or dictionary. Typed arrays do not count, as their elements cannot nest. An
    /// exception thrown part way leaves what was already written in the caller's writer; Serialize
    /// drops its own writer in that case.
    /// </summary>
    private void Write(RelayWriter w, object? value, int depth)
    {
        switch (value)
        {
            case null: w.WriteByte((byte)ValueTag.Null); return;
            case bool b: w.WriteByte((byte)(b ? ValueTag.True : ValueTag.False)); return;
            case byte v: w.WriteByte((byte)ValueTag.Byte); w.WriteByte(v); return;
            case short v: w.WriteByte((byte)ValueTag.Int16); w.WriteInt16(v); return;
            case int v: w.WriteByte((byte)ValueTag.Int32); w.WriteInt32(v); return;
            case long v: w.WriteByte((byte)ValueTag.Int64); w.WriteInt64(v); return;
            case float v: w.WriteByte((byte)ValueTag.Single); w.WriteSingle(v); return;
            case double v: w.WriteByte((byte)ValueTag.Double); w.WriteDouble(v); return;
            case string v: w.WriteByte((byte)ValueTag.String); w.WriteString(v); return;
            case Vector2 v: w.WriteByte((byte)ValueTag.Vector2); w.WriteVector2(v); return;
            case Vector3 v: w.WriteByte((byte)ValueTag.Vector3); w.WriteVector3(v); return;
            case Quaternion v: w.WriteByte((byte)ValueTag.Quaternion); w.WriteQuaternion(v); return;
            // A boxed enumeration does not match the integer cases above, whatever its underlying
            // type, so it arrives here and keeps its type name.
            case Enum e: WriteEnum(w, e); return;
            // Stands before the registry, so a type that implements the interface travels as four
            // bytes of actor number even if it is also registered as a custom type.
            case IRelayPlayerRef p: w.WriteByte((byte)ValueTag.Player); w.WriteInt32(p.ActorNumber); return;
            case RelayEnumValue e: WriteEnum(w, e.TypeName, e.Width, e.Value); return;
            case RelayCustomValue c: WriteCustom(w, c.Code, c.Data); return;
            case byte[] a: w.WriteByte((byte)ValueTag.ByteArray); w.WriteBlob(a); return;
            case bool[] a: WriteArray(w, ValueTag.BoolArray, a, static (w, x) => w.WriteBool(x)); return;
            case short[] a: WriteArray(w, ValueTag.Int16Array, a, static (w, x) => w.WriteInt16(x)); return;
            case int[] a: WriteArray(w, ValueTag.Int32Array, a, static (w, x) => w.WriteInt32(x)); return;
            case long[] a: WriteArray(w, ValueTag.Int64Array, a, static (w, x) => w.WriteInt64(x)); return;
            case float[] a: WriteArray(w, ValueTag.SingleArray, a, static (w, x) => w.WriteSingle(x)); return;
            case double[] a: WriteArray(w, ValueTag.DoubleArray, a, static (w, x) => w.WriteDouble(x)); return;
            // Must stay above the object array case: through array covariance a string[] is also
            // an object[], and there each string would cost a tag of its own.
            case string[] a: WriteArray(w, ValueTag.StringArray, a, static (w, x) => w.WriteString(x)); return;
            case Vector2[] a: WriteArray(w, ValueTag.Vector2Array, a, static (w, x) => w.WriteVector2(x)); return;
            case Vector3[] a: WriteArray(w, ValueTag.Vector3Array, a, static (w, x) => w.WriteVector3(x)); return;
            case Quaternion[] a: WriteArray(w, ValueTag.QuaternionArray, a, static (w, x) => w.WriteQuaternion(x)); return;
            // Takes the other arrays of reference types too, for example int[][] or an array of
            // tables. They read back as object[], since the element type is not written.
            case object?[] a:
                CheckDepth(depth);
                w.WriteByte((byte)ValueTag.ObjectArray); w.WriteLength(a.Length);
                foreach (var x in a) Write(w, x, depth + 1);
                return;
            case PropertyTable t:
                CheckDepth(depth);
                w.WriteByte((byte)ValueTag.Table); w.WriteLength(t.Count);
                foreach (var (k, v) in t)
                {
                    // PropertyTable hides the indexer and Add of Dictionary rather than overriding
                    // them, so TryAdd, or a call through the base type, can put in a key that was
                    // not checked.
                    if (!PropertyTable.IsValidKey(k))
                        throw new ArgumentException($"property keys are byte, int or string, not {k.GetType().Name}");
                    Write(w, k, depth + 1);
                    Write(w, v, depth + 1);
                }
                return;
            case Dictionary<string, object?> d:
                CheckDepth(depth);
                w.WriteByte((byte)ValueTag.StringKeyDictionary); w.WriteLength(d.Count);
                // The dictionary's tag already fixes the key type, so keys go out without a tag,
                // unlike those of a table.
                foreach (var (k, v) in d) { w.WriteString(k); Write(w, v, depth + 1); }
                return;
            case Dictionary<int, object?> d:
                CheckDepth(depth);
                w.WriteByte((byte)ValueTag.Int32KeyDictionary); w.WriteLength(d.Count);
                foreach (var (k, v) in d) { w.WriteInt32(k); Write(w, v, depth + 1); }
                return;
            case Dictionary<byte, object?> d:
                CheckDepth(depth);
                w.WriteByte((byte)ValueTag.ByteKeyDictionary); w.WriteLength(d.Count);
                foreach (var (k, v) in d) { w.WriteByte(k); Write(w, v, depth + 1); }
                return;
        }
        // Null was handled by the first case, so the value has a type to look up here. Aside is
        // passed as a function, so the scratch writer is made when the registry asks for it and
        // not before.
        if (_types != null && _types.TryWrite(w, value, Aside))
            return;
        throw new ArgumentException($"values of type {value.GetType().FullName} cannot be sent; register it as a custom type");
    }

    private void CheckDepth(int depth)
    {
        // With a limit of 2, containers at depths 0 and 1 pass and one at depth 2 is refused, even
        // if empty. The caller's value is at fault here, hence ArgumentException and not the
        // RelayFormatException that reading throws.
        if (depth >= Limits.MaxDepth)
            throw new ArgumentException($"value nests deeper than {Limits.MaxDepth} levels");
    }

    /// <summary>
    /// A RelayCustomValue goes out through here with its code and bytes as they were read, so a
    /// codec without the type can still pass it on.
    /// </summary>
    private static void WriteCustom(RelayWriter w, byte code, byte[] data)
    {
        w.WriteByte((byte)ValueTag.Custom);
        w.WriteByte(code);
        w.WriteBlob(data);
    }

    /// <summary>
    /// The tag covers the whole array and the elements carry none: a short[] of two is the tag, the
    /// length and four bytes.
    /// </summary>
    private static void WriteArray<T>(RelayWriter w, ValueTag tag, T[] a, Action<RelayWriter, T> write)
    {
        w.WriteByte((byte)tag);
        w.WriteLength(a.Length);
        foreach (var x in a) write(w, x);
    }

    /// <summary>
    /// The element size must be what the delegate reads per element. ReadCount holds the count
    /// against the bytes left before the array is allocated, so a short message that claims a
    /// million longs is refused without reserving eight million bytes.
    /// </summary>
    private static T[] ReadArray<T>(RelayReader r, int elementBytes, Func<RelayReader, T> read)
    {
        var a = new T[r.ReadCount(elementBytes)];
        for (int i = 0; i < a.Length; i++) a[i] = read(r);
        return a;
    }

    /// <summary>
    /// The entry size is the fewest bytes an entry can take, key and value tag together: 4 + 1 for
    /// int keys, 1 + 1 for byte keys, and 1 + 1 for an empty string with its length.
    /// </summary>
    private Dictionary<TKey, object?> ReadDictionary<TKey>(RelayReader r, int depth, int entryBytes, Func<RelayReader, TKey> readKey)
        where TKey : notnull
    {
        Nest(depth);
        int n = r.ReadCount(entryBytes);
        var d = new Dictionary<TKey, object?>(n);
        for (int i = 0; i < n; i++)
        {
            TKey k = readKey(r);
            // The value is read before TryAdd runs, as its argument. A repeated key fails the
            // whole message instead of replacing the earlier entry.
            if (!d.TryAdd(k, Read(r, depth + 1))) throw new RelayFormatException($"duplicate key {k}");
        }
        return d;
    }

    private static void WriteEnum(RelayWriter w, Enum e)
    {
        var type = e.GetType();
        var width = WidthOf(type);
        // Convert.ToInt64 would overflow on a ulong above long.MaxValue, so that width is
        // converted unsigned and its bits are kept: ulong.MaxValue becomes -1 and goes out as
        // eight FF bytes.
        long value = width == RelayEnumWidth.UInt64 ? unchecked((long)Convert.ToUInt64(e, CultureInfo.InvariantCulture)) : Convert.ToInt64(e, CultureInfo.InvariantCulture);
        WriteEnum(w, type.FullName!, width, value);
    }

    /// <summary>
    /// Writes the low bytes of the value, as many as the width says; ReadEnum uses the width to
    /// restore the sign. A ushort 65535 goes out as the short -1 and comes back as 65535.
    /// </summary>
    private static void WriteEnum(RelayWriter w, string typeName, RelayEnumWidth width, long value)
    {
        w.WriteByte((byte)ValueTag.Enum);
        w.WriteString(typeName);
        w.WriteByte((byte)width);
        switch (width)
        {
            case RelayEnumWidth.Byte or RelayEnumWidth.SByte: w.WriteByte(unchecked((byte)value)); break;
            case RelayEnumWidth.Int16 or RelayEnumWidth.UInt16: w.WriteInt16(unchecked((short)value)); break;
            case RelayEnumWidth.Int32 or RelayEnumWidth.UInt32: w.WriteInt32(unchecked((int)value)); break;
            default: w.WriteInt64(value); break;
        }
    }

    // ---------------------------------------------------------------- reading

    public object? Read(RelayReader r) => Read(r, 0);

    /// <summary>
    /// Expects the reader to stand on a tag and leaves it just behind the value. The depth counts
    /// as in Write, and Nest tests it before a container's length is read.
    /// </summary>
    private object? Read(RelayReader r, int depth)
    {
        var tag = (ValueTag)r.ReadByte();
        switch (tag)
        {
            case ValueTag.Null: return null;
            case ValueTag.False: return False;
            case ValueTag.True: return True;
            case ValueTag.Byte: return Bytes[r.ReadByte()];
            case ValueTag.Int16: return r.ReadInt16();
            case ValueTag.Int32: return Box(r.ReadInt32());
            case ValueTag.Int64: return r.ReadInt64();
            case ValueTag.Single: return r.ReadSingle();
            case ValueTag.Double: return r.ReadDouble();
            case ValueTag.String: return r.ReadString(Limits.MaxStringBytes);
            case ValueTag.Vector2: return r.ReadVector2();
            case ValueTag.Vector3: return r.ReadVector3();
            case ValueTag.Quaternion: return r.ReadQuaternion();
            case ValueTag.ByteArray: return r.ReadBlob();
            case ValueTag.BoolArray: return ReadArray(r, 1, static r => r.ReadBool());
            case ValueTag.Int16Array: return ReadArray(r, 2, static r => r.ReadInt16());
            case ValueTag.Int32Array: return ReadArray(r, 4, static r => r.ReadInt32());
            case ValueTag.Int64Array: return ReadArray(r, 8, static r => r.ReadInt64());
            case ValueTag.SingleArray: return ReadArray(r, 4, static r => r.ReadSingle());
            case ValueTag.DoubleArray: return ReadArray(r, 8, static r => r.ReadDouble());
            // One byte is the least a string takes, as an empty one still has its length. The
            // string limit holds for each element, not for their sum.
            case ValueTag.StringArray: { var a = new string[r.ReadCount(1)]; for (int i = 0; i < a.Length; i++) a[i] = r.ReadString(Limits.MaxStringBytes); return a; }
            case ValueTag.Vector2Array: return ReadArray(r, 8, static r => r.ReadVector2());
            case ValueTag.Vector3Array: return ReadArray(r, 12, static r => r.ReadVector3());
            case ValueTag.QuaternionArray: return ReadArray(r, 16, static r => r.ReadQuaternion());
            case ValueTag.ObjectArray:
            {
                Nest(depth);
                // An element takes at least its tag, so the array cannot have more slots than
                // there are bytes left.
                var a = new object?[r.ReadCount(1)];
                for (int i = 0; i < a.Length; i++) a[i] = Read(r, depth + 1);
                return a;
            }
            case ValueTag.Table:
            {
                Nest(depth);
                // Two bytes are a lower bound for an entry: the key's tag and the value's tag.
                int n = r.ReadCount(2);
                var t = new PropertyTable(n);
                for (int i = 0; i < n; i++)
                {
                    var key = Read(r, depth + 1);
                    // Has to come before ContainsKey, which throws ArgumentNullException on a null
                    // key instead of a format error.
                    if (!PropertyTable.IsValidKey(key))
                        throw new RelayFormatException($"table key of type {key?.GetType().Name ?? "null"}");
                    // Boxed keys compare by type as well as by value, so byte 1 and int 1 are two
                    // different keys and may share a table.
                    if (t.ContainsKey(key!)) throw new RelayFormatException($"duplicate table key {key}");
                    t[key!] = Read(r, depth + 1);
                }
                return t;
            }
            case ValueTag.StringKeyDictionary: return ReadDictionary(r, depth, 2, r => r.ReadString(Limits.MaxStringBytes));
            case ValueTag.Int32KeyDictionary: return ReadDictionary(r, depth, 5, static r => r.ReadInt32());
            case ValueTag.ByteKeyDictionary: return ReadDictionary(r, depth, 2, static r => r.ReadByte());
            case ValueTag.Enum: return ReadEnum(r);
            case ValueTag.Player:
            {
                int actor = r.ReadInt32();
                // The actor number is passed on without a range check; what becomes of an unknown
                // one is up to the resolver.
                return _resolvePlayer != null ? _resolvePlayer(actor) : new RelayPlayerRef(actor);
            }
            case ValueTag.Custom:
            {
                byte code = r.ReadByte();
                // Asked first because reading in place spares the array that ReadBlob returns. The
                // other registered types get that array through TryDeserialize.
                if (_types != null && _types.ReadsInPlace(code)) return ReadInPlace(r, code);
                var data = r.ReadBlob();
                if (_types != null && _types.TryDeserialize(code, data, out var v)) return v;
                // Keeps the code and the bytes, which is all WriteCustom needs to send the value
                // on.
                return new RelayCustomValue(code, data);
            }
            default:
                // The tag alone tells how long a value is, so there is no way to step over an
                // unknown one and go on.
                throw new RelayFormatException($"unknown value tag {(byte)tag}");
        }
    }

    // Boxes are immutable, so the common small values are boxed once and shared by every message that carries them.
    private static readonly object False = false;
    private static readonly object True = true;
    /// <summary>
    /// Has an entry for all 256 byte values, so Read can index it without a range check.
    /// </summary>
    private static readonly object[] Bytes = Enumerable.Range(0, 256).Select(static b => (object)(byte)b).ToArray();
    private const int SmallestShared = -1;
    /// <summary>
    /// Holds -1 to 1024: 1026 values counted from SmallestShared.
    /// </summary>
    private static readonly object[] SmallInts = Enumerable.Range(SmallestShared, 1026).Select(static i => (object)i).ToArray();

    /// <summary>
    /// One unsigned comparison tests both ends of the range. -1 gives index 0 and 1024 gives 1025,
    /// the last; -2 gives -1, which as uint is above four billion, so it gets a box of its own.
    /// </summary>
    private static object Box(int value) =>
        (uint)(value - SmallestShared) < (uint)SmallInts.Length ? SmallInts[value - SmallestShared] : value;

    /// <summary>
    /// Thread-static fields start as null on each thread and an initialiser would run on one thread
    /// alone, so both are filled at first use.
    /// </summary>
    [ThreadStatic] private static RelayWriter? _aside;
    /// <summary>
    /// Null before a thread's first use and also while ReadInPlace has the reader out on loan.
    /// </summary>
    [ThreadStatic] private static RelayReader? _inPlace;

    /// <summary>
    /// Returns the same writer for the whole life of the thread and does not empty it.
    /// </summary>
    private static RelayWriter Aside() => _aside ??= new RelayWriter(64);

    // A custom value read where it lies in the message, through a reader over its bytes alone; a value read inside
    // another's reading (a reader that decodes values itself) takes a reader of its own.
    private object ReadInPlace(RelayReader r, byte code)
    {
        int n = r.ReadCount(1);
        int at = r.Position;
        // Moves the outer reader past the value before the inner one starts, so it continues at
        // the next value however many bytes the custom reader takes.
        r.ReadSpan(n);
        RelayReader inner = _inPlace ?? new RelayReader();
        // Without this, a custom value inside this one would pick up the same reader and reset it
        // while it is still being read from.
        _inPlace = null;
        try
        {
            inner.Reset(r.Buffer, at, n);
            // Gives the inner reader the same Strings as the outer one for the length of this
            // value.
            inner.Strings = r.Strings;
            return _types!.Read(code, inner);
        }
        finally
        {
            // Runs on an exception too. Emptying the reader lets go of the message buffer, which
            // the thread's field would otherwise keep alive. When values nest, the outer one
            // finishes last, so its reader replaces the inner one in the field.
            inner.Reset([], 0, 0);
            inner.Strings = null;
            _inPlace = inner;
        }
    }

    /// <summary>
    /// Bounds the recursion of Read: a message of nothing but nested arrays could otherwise exhaust
    /// the stack, which ends a .NET process and cannot be caught.
    /// </summary>
    private void Nest(int depth)
    {
        if (depth >= Limits.MaxDepth) throw new RelayFormatException($"value nests deeper than {Limits.MaxDepth} levels");
    }

    private object ReadEnum(RelayReader r)
    {
        string name = r.ReadString(256);
        // Tested even when types are not resolved, so a name that reaches a RelayEnumValue from
        // here is a plain one too.
        if (!EnumTypeResolver.IsPlainName(name)) throw new RelayFormatException("bad enumeration type name");
        var width = (RelayEnumWidth)r.ReadByte();
        // The casts widen by the sign of the width: the byte FF gives 255 as Byte and -1 as SByte.
        // UInt64 keeps its bits in the long and may look negative until the value is used.
        long value = width switch
        {
            RelayEnumWidth.Byte => r.ReadByte(),
            RelayEnumWidth.SByte => unchecked((sbyte)r.ReadByte()),
            RelayEnumWidth.Int16 => r.ReadInt16(),
            RelayEnumWidth.UInt16 => unchecked((ushort)r.ReadInt16()),
            RelayEnumWidth.Int32 => r.ReadInt32(),
            RelayEnumWidth.UInt32 => unchecked((uint)r.ReadInt32()),
            RelayEnumWidth.Int64 or RelayEnumWidth.UInt64 => r.ReadInt64(),
            _ => throw new RelayFormatException($"bad enumeration width {(byte)width}"),
        };
        // The local type must have the width that was sent. If the sender's enumeration is a byte
        // and the one here an int, the value stays a RelayEnumValue.
        if (_resolveTypes && EnumTypeResolver.Resolve(name) is { } type && WidthOf(type) == width)
        {
            // Enum.ToObject accepts numbers that have no named member, so receivers can see
            // undefined values.
            return width == RelayEnumWidth.UInt64 ? Enum.ToObject(type, unchecked((ulong)value)) : Enum.ToObject(type, value);
        }
        return new RelayEnumValue(name, width, value);
    }

    /// <summary>
    /// C# allows eight underlying types; seven are named and ulong takes the last arm.
    /// </summary>
    private static RelayEnumWidth WidthOf(Type enumType) => Type.GetTypeCode(Enum.GetUnderlyingType(enumType)) switch
    {
        TypeCode.Byte => RelayEnumWidth.Byte,
        TypeCode.SByte => RelayEnumWidth.SByte,
        TypeCode.Int16 => RelayEnumWidth.Int16,
        TypeCode.UInt16 => RelayEnumWidth.UInt16,
        TypeCode.Int32 => RelayEnumWidth.Int32,
        TypeCode.UInt32 => RelayEnumWidth.UInt32,
        TypeCode.Int64 => RelayEnumWidth.Int64,
        _ => RelayEnumWidth.UInt64,
    };

    // ---------------------------------------------------------------- validation without building objects

    /// <summary>Walks one value and checks it the way <see cref="Read(RelayReader)"/> would, without allocating it. The server
    /// uses this for payloads it relays untouched.</summary>
    public static void Skip(RelayReader r, RelayLimits limits) => Skip(r, limits, 0);

    /// <summary>
    /// Must consume exactly the bytes Read would for the same tag, or whatever follows is read from
    /// the wrong place. It is static and works on limits alone, so players, custom types and
    /// enumeration types are not resolved.
    /// </summary>
    private static void Skip(RelayReader r, RelayLimits limits, int depth)
    {
        var tag = (ValueTag)r.ReadByte();
        switch (tag)
        {
            case ValueTag.Null or ValueTag.False or ValueTag.True: return;
            case ValueTag.Byte: r.ReadSpan(1); return;
            case ValueTag.Int16: r.ReadSpan(2); return;
            case ValueTag.Int32 or ValueTag.Single or ValueTag.Player: r.ReadSpan(4); return;
            case ValueTag.Int64 or ValueTag.Double: r.ReadSpan(8); return;
            case ValueTag.Vector2: r.ReadSpan(8); return;
            case ValueTag.Vector3: r.ReadSpan(12); return;
            case ValueTag.Quaternion: r.ReadSpan(16); return;
            case ValueTag.String: SkipString(r, limits.MaxStringBytes); return;
            case ValueTag.ByteArray: r.ReadSpan(r.ReadCount(1)); return;
            case ValueTag.BoolArray:
            {
                int n = r.ReadCount(1);
                // Goes through ReadBool one by one instead of jumping ahead, so a byte that
                // ReadBool refuses is refused here as well.
                for (int i = 0; i < n; i++) r.ReadBool();
                return;
            }
            // ReadCount has held the count against the bytes left at this element size, so the
            // product stays within the message and cannot overflow. Three shorts make ReadSpan(6).
            case ValueTag.Int16Array: r.ReadSpan(r.ReadCount(2) * 2); return;
            case ValueTag.Int32Array or ValueTag.SingleArray: r.ReadSpan(r.ReadCount(4) * 4); return;
            case ValueTag.Int64Array or ValueTag.DoubleArray: r.ReadSpan(r.ReadCount(8) * 8); return;
            case ValueTag.Vector2Array: r.ReadSpan(r.ReadCount(8) * 8); return;
            case ValueTag.Vector3Array: r.ReadSpan(r.ReadCount(12) * 12); return;
            case ValueTag.QuaternionArray: r.ReadSpan(r.ReadCount(16) * 16); return;
            case ValueTag.StringArray:
            {
                int n = r.ReadCount(1);
                for (int i = 0; i < n; i++) SkipString(r, limits.MaxStringBytes);
                return;
            }
            case ValueTag.ObjectArray:
            {
                SkipNest(depth, limits);
                int n = r.ReadCount(1);
                for (int i = 0; i < n; i++) Skip(r, limits, depth + 1);
                return;
            }
            case ValueTag.Table:
            {
                SkipNest(depth, limits);
                int n = r.ReadCount(2);
                for (int i = 0; i < n; i++)
                {
                    // Peeking leaves the tag in place for the Skip below, which reads it again. A
                    // wrong key is refused from its tag, before its content is walked.
                    var keyTag = (ValueTag)r.PeekByte();
                    if (keyTag is not (ValueTag.Byte or ValueTag.Int32 or ValueTag.String))
                        throw new RelayFormatException($"table key with tag {(byte)keyTag}");
                    // The first call steps over the key and the second over its value.
                    Skip(r, limits, depth + 1);
                    Skip(r, limits, depth + 1);
                }
                return;
            }
            case ValueTag.StringKeyDictionary:
            {
                SkipNest(depth, limits);
                int n = r.ReadCount(2);
                for (int i = 0; i < n; i++) { SkipString(r, limits.MaxStringBytes); Skip(r, limits, depth + 1); }
                return;
            }
            case ValueTag.Int32KeyDictionary:
            {
                SkipNest(depth, limits);
                int n = r.ReadCount(5);
                // The key is four bytes without a tag, so it is stepped over directly and Skip
                // starts at the value's tag.
                for (int i = 0; i < n; i++) { r.ReadSpan(4); Skip(r, limits, depth + 1); }
                return;
            }
            case ValueTag.ByteKeyDictionary:
            {
                SkipNest(depth, limits);
                int n = r.ReadCount(2);
                for (int i = 0; i < n; i++) { r.ReadSpan(1); Skip(r, limits, depth + 1); }
                return;
            }
            case ValueTag.Enum:
            {
                // The name is read into a string because IsPlainName takes one.
                string name = r.ReadString(256);
                if (!EnumTypeResolver.IsPlainName(name)) throw new RelayFormatException("bad enumeration type name");
                var width = (RelayEnumWidth)r.ReadByte();
                // The sizes must match what WriteEnum puts out for each width.
                int size = width switch
                {
                    RelayEnumWidth.Byte or RelayEnumWidth.SByte => 1,
                    RelayEnumWidth.Int16 or RelayEnumWidth.UInt16 => 2,
                    RelayEnumWidth.Int32 or RelayEnumWidth.UInt32 => 4,
                    RelayEnumWidth.Int64 or RelayEnumWidth.UInt64 => 8,
                    _ => throw new RelayFormatException($"bad enumeration width {(byte)width}"),
                };
                r.ReadSpan(size);
                return;
            }
            case ValueTag.Custom:
                // The code is not looked up and the content not examined; the length is what gets
                // checked.
                r.ReadByte();
                r.ReadSpan(r.ReadCount(1));
                return;
            default:
                throw new RelayFormatException($"unknown value tag {(byte)tag}");
        }
    }

    private static void SkipString(RelayReader r, int maxBytes)
    {
        // The length counts UTF-8 bytes, not characters: "é" is two. The limit is tested before
        // the bytes are scanned, and the scan builds no string.
        int n = r.ReadCount(1);
        if (n > maxBytes) throw new RelayFormatException($"string of {n} bytes exceeds the limit of {maxBytes}");
        if (!System.Text.Unicode.Utf8.IsValid(r.ReadSpan(n))) throw new RelayFormatException("string is not valid UTF-8");
    }

    /// <summary>
    /// The same rule as Nest, with the limits passed in because Skip has no codec instance.
    /// </summary>
    private static void SkipNest(int depth, RelayLimits limits)
    {
        if (depth >= limits.MaxDepth) throw new RelayFormatException($"value nests deeper than {limits.MaxDepth} levels");
    }
}
