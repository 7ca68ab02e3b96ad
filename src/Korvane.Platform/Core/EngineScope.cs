namespace Korvane.Platform;

/// <summary>Makes an engine current on this thread until disposed, then restores the previous one.</summary>
public readonly struct EngineScope : IDisposable
{
    private readonly Engine? _previous;
    private readonly bool _active;

    internal EngineScope(Engine? previous)
    {
        this._previous = previous;
        _active = true;
    }

    public void Dispose()
    {
        if (_active) Engine.SetCurrent(_previous);
    }
}
