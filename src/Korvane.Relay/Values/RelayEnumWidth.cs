namespace Korvane.Relay.Values;

/// <summary>The width of an enumeration's underlying integer on the wire.</summary>
public enum RelayEnumWidth : byte { Byte = 1, SByte, Int16, UInt16, Int32, UInt32, Int64, UInt64 }
