namespace Korvane.Relay.Values;

/// <summary>The width of an enumeration's underlying integer on the wire.</summary>
public enum RelayEnumWidth : byte { Byte = 1, SByte, Int16, UInt16, Int32, UInt32, Int64, UInt64 }

/// <summary>An enumeration value whose type this side does not have (always so on the server). It keeps the type
/// name and the number so that it travels on as the same enumeration and never turns into a plain integer.</summary>
public readonly record struct RelayEnumValue(string TypeName, RelayEnumWidth Width, long Value);
