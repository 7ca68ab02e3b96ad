namespace Korvane.Platform;

// Delayed calls by method name.
public abstract partial class Component
{
    /// <summary>
    /// Calls the parameterless instance method <paramref name="method"/> (any access level) after
    /// <paramref name="delay"/> seconds of scaled time. A missing method logs one error and does nothing.
    /// </summary>
    public void Invoke(string method, float delay)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!IsAlive(this)) return;
        Engine.Invokes.Schedule(this, method, delay, 0f);
    }

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds; each schedule adds a timer.</summary>
    public void InvokeRepeating(string method, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (!(rate > 0f) || float.IsInfinity(rate)) throw new ArgumentOutOfRangeException(nameof(rate), rate, "The repeat rate must be a positive number of seconds.");
        if (!IsAlive(this)) return;
        Engine.Invokes.Schedule(this, method, delay, rate);
    }

    /// <summary>Cancels every delayed call of this component.</summary>
    public void CancelInvoke()
    {
        if (engine is not null) engine.Invokes.Cancel(this, null);
    }

    /// <summary>Cancels every delayed call of that method name on this component.</summary>
    public void CancelInvoke(string method)
    {
        ArgumentNullException.ThrowIfNull(method);
        if (engine is not null) engine.Invokes.Cancel(this, method);
    }

    public bool IsInvoking(string method)
    {
        ArgumentNullException.ThrowIfNull(method);
        return engine is not null && engine.Invokes.IsInvoking(this, method);
    }

    public bool IsInvoking() => engine is not null && engine.Invokes.IsInvoking(this, null);
}
