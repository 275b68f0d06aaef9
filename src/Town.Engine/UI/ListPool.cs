namespace Town.Engine;

/// <summary>
/// Reused lists for snapshots taken every frame. A rented list is empty; nested renters (a handler that
/// sends another event) get lists of their own.
/// </summary>
internal sealed class ListPool<T>
{
    private readonly Stack<List<T>> _free = new();

    public List<T> Rent() => _free.Count > 0 ? _free.Pop() : new List<T>();

    public void Return(List<T> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
