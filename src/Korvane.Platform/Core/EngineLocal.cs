namespace Korvane.Platform;

/// <summary>
/// A value that exists once per engine instead of once per process: the home of every would-be static of game code
/// and platform facades, so several engines (several game clients) can share one process.
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    private readonly Func<T> _factory;

    public EngineLocal(Func<T> factory)
    {
        ArgumentNullException.ThrowIfNull(factory);
        this._factory = factory;
        Slot = EngineLocalSlots.Allocate();
    }

    internal int Slot { get; }

    /// <summary>The current engine's instance, made by the factory on first use.</summary>
    public T Value => For(Engine.Current);

    /// <summary>True when the current engine already holds an instance.</summary>
    public bool HasValue => Engine.Current.PeekLocal(Slot) is not null;

    /// <summary>The instance of a given engine, made on first use.</summary>
    public T For(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (engine.PeekLocal(Slot) is T existing) return existing;
        T made = _factory() ?? throw new InvalidOperationException($"The factory of EngineLocal<{typeof(T).Name}> returned null.");
        engine.SetLocal(Slot, made);
        return made;
    }

    /// <summary>Replaces the current engine's instance.</summary>
    public void Set(T value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Engine.Current.SetLocal(Slot, value);
    }

    /// <summary>Forgets the current engine's instance; the next read makes a new one.</summary>
    public void Reset() => Engine.Current.SetLocal(Slot, null);
}

internal static class EngineLocalSlots
{
    private static int _next = -1;

    public static int Allocate() => Interlocked.Increment(ref _next);
}
