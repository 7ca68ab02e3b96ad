namespace Korvane.Relay;

/// <summary>
/// One remote call's arguments as one type, written and read here and nowhere else. The call keeps the relay's
/// framing (a method name and a list of values), so a receiver finds it by <see cref="Method"/>; a [RemoteCall]
/// method that takes the type (and optionally the message information) runs only when the list reads back as it.
/// </summary>
public interface IRemoteCall<TSelf> where TSelf : struct, IRemoteCall<TSelf>
{
    /// <summary>The method name the call travels under.</summary>
    static abstract string Method { get; }

    /// <summary>The arguments in the order they travel.</summary>
    object?[] ToArguments();

    /// <summary>True with the call when <paramref name="args"/> holds exactly its arguments, each of its type;
    /// false for a list that is short, long or holds a value of another type.</summary>
    static abstract bool TryRead(ReadOnlySpan<object?> args, out TSelf call);
}
