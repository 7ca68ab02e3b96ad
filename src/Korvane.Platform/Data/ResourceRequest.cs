namespace Korvane.Platform;

/// <summary>
/// An asynchronous resource load. It completes on the next <see cref="ResourceStore.Update"/> after it was made (the
/// engine calls that once a frame), so a routine waiting on it always sees at least one frame pass.
/// </summary>
public abstract partial class ResourceRequest
{
    private protected ResourceRequest(string path) => Path = path;

    public string Path { get; }

    public bool IsDone { get; private protected set; }

    public float Progress => IsDone ? 1f : 0f;

    internal abstract void Complete(ResourceStore store);
}

public sealed partial class ResourceRequest<T> : ResourceRequest
    where T : class
{
    internal ResourceRequest(string path)
        : base(path)
    {
    }

    /// <summary>The asset once <see cref="ResourceRequest.IsDone"/>; none when missing or of another type.</summary>
    public T? Asset { get; private set; }

    internal override void Complete(ResourceStore store)
    {
        Asset = store.Load<T>(Path);
        IsDone = true;
    }
}
