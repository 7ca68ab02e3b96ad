namespace Korvane.Relay.Values;

/// <summary>An enumeration value whose type this side does not have (always so on the server). It keeps the type
/// name and the number so that it travels on as the same enumeration and never turns into a plain integer.</summary>
public readonly record struct RelayEnumValue(string TypeName, RelayEnumWidth Width, long Value);
