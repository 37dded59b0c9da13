/*
 * Keeps the callbacks in one array field: Add, Remove and Clear put another array in its place,
 * while Invoke walks the one it started with.
 */
namespace Orrery.Miscellaneous;

/// <summary>Parameterless callbacks with the rules of <see cref="CallbackList{T}"/>.</summary>
public sealed class CallbackList
{
    private Action[] _items = Array.Empty<Action>();

    public int Count => _items.Length;

    public bool IsEmpty => _items.Length == 0;

    public void Add(Action? callback)
    {
        if (callback is not null)
            _items = DelegateArrays.Append(_items, callback);
    }

    public void Remove(Action? callback)
    {
        if (callback is not null)
            _items = DelegateArrays.RemoveLast(_items, callback);
    }

    public void Clear() => _items = Array.Empty<Action>();

    public void Invoke()
    {
        // Read once: with A and B listed, an A that removes B still sees B run in this pass.
        var snapshot = _items;
        for (var i = 0; i < snapshot.Length; i++)
            snapshot[i]();
    }
}
