namespace Korvane.Relay;

/// <summary>Marks a method of a component as callable by other clients through its networked object. Methods
/// without it are never run from the network. A last parameter of type <see cref="RelayMessageInfo"/> receives
/// the call's true sender and time.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class RemoteCallAttribute : Attribute;
