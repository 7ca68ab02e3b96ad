using System.Runtime.CompilerServices;

namespace VEKT.Internal;

/// <summary>
/// Reads an enumeration from a value that came off the wire or out of a property table: the enumeration itself, or
/// the 32-bit number it is stored as. Only named members are taken; a number that does not fit the enumeration's
/// underlying type, or names no member, is refused rather than truncated. Reading allocates nothing.
/// </summary>
public static class EnumReader
{
    /// <summary>True with the member when <paramref name="value"/> holds a named member of
    /// <typeparamref name="T"/>; false with the default otherwise.</summary>
    public static bool TryRead<T>(object? value, out T result)
        where T : struct, Enum
    {
        switch (value)
        {
            case T e when Enum.IsDefined(e):
                result = e;
                return true;
            case int n when TryFromInt(n, out T e) && Enum.IsDefined(e):
                result = e;
                return true;
            default:
                result = default;
                return false;
        }
    }

    private static bool TryFromInt<T>(int n, out T result)
        where T : struct, Enum
    {
        result = default;
        switch (Type.GetTypeCode(typeof(T)))
        {
            case TypeCode.Byte when n is >= byte.MinValue and <= byte.MaxValue:
                byte b = (byte)n;
                result = Unsafe.As<byte, T>(ref b);
                return true;
            case TypeCode.SByte when n is >= sbyte.MinValue and <= sbyte.MaxValue:
                sbyte sb = (sbyte)n;
                result = Unsafe.As<sbyte, T>(ref sb);
                return true;
            case TypeCode.Int16 when n is >= short.MinValue and <= short.MaxValue:
                short s = (short)n;
                result = Unsafe.As<short, T>(ref s);
                return true;
            case TypeCode.UInt16 when n is >= ushort.MinValue and <= ushort.MaxValue:
                ushort us = (ushort)n;
                result = Unsafe.As<ushort, T>(ref us);
                return true;
            case TypeCode.Int32:
                result = Unsafe.As<int, T>(ref n);
                return true;
            case TypeCode.UInt32 when n >= 0:
                uint u = (uint)n;
                result = Unsafe.As<uint, T>(ref u);
                return true;
            case TypeCode.Int64:
                long l = n;
                result = Unsafe.As<long, T>(ref l);
                return true;
            case TypeCode.UInt64 when n >= 0:
                ulong ul = (ulong)n;
                result = Unsafe.As<ulong, T>(ref ul);
                return true;
            default:
                return false;
        }
    }
}
