namespace Korvane.Platform.UI;

/// <summary>Reusable scratch lists, so that event dispatch and layout never allocate per frame even when re-entered.</summary>
internal sealed class ListPool
{
    private readonly Dictionary<Type, Stack<object>> _free = new();

    public List<T> Rent<T>()
    {
        if (_free.TryGetValue(typeof(T), out var stack) && stack.Count > 0) return (List<T>)stack.Pop();
        return new List<T>();
    }

    public void Return<T>(List<T> list)
    {
        list.Clear();
        if (!_free.TryGetValue(typeof(T), out var stack)) _free[typeof(T)] = stack = new Stack<object>();
        stack.Push(list);
    }
}
