namespace Orrery.Miscellaneous;

/// <summary>
/// Callbacks taking one argument. Adding appends (a missing callback changes nothing; the same
/// one may be added twice and is then called twice); removing takes out the last equal one
/// (same operation on the same receiver, so a fresh delegate matches); invoking calls, in
/// order, what the list held when the invocation began. An error leaves the invocation at once
/// and reaches the caller. The list is copied on change, so invoking allocates nothing.
/// </summary>
public sealed class CallbackList<T>
{
    private Action<T>[] _items = Array.Empty<Action<T>>();

    public int Count => _items.Length;

    public bool IsEmpty => _items.Length == 0;

    public void Add(Action<T>? callback)
    {
        if (callback is not null)
            _items = DelegateArrays.Append(_items, callback);
    }

    public void Remove(Action<T>? callback)
    {
        if (callback is not null)
            _items = DelegateArrays.RemoveLast(_items, callback);
    }

    public void Clear() => _items = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        var snapshot = _items;
        for (var i = 0; i < snapshot.Length; i++)
            snapshot[i](value);
    }
}
