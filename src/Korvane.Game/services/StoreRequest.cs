namespace Korvane.Services;

/// <summary>An answer of the app store that arrives later: done once the store answered, with its error code (0 for
/// none) and what it gave.</summary>
public sealed class StoreRequest<T>
{
    public bool IsDone { get; private set; }

    public int Error { get; private set; }

    public T? Result { get; private set; }

    public void Complete(int error, T? result)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }

    public static StoreRequest<T> Answered(int error, T? result)
    {
        var request = new StoreRequest<T>();
        request.Complete(error, result);
        return request;
    }
}
