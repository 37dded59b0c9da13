namespace Orrery.Miscellaneous;

/// <summary>Copy-on-change arrays of callbacks, shared by the callback lists.</summary>
internal static class DelegateArrays
{
    public static TDelegate[] Append<TDelegate>(TDelegate[] items, TDelegate callback)
    {
        var next = new TDelegate[items.Length + 1];
        items.CopyTo(next, 0);
        next[^1] = callback;
        return next;
    }

    /// <summary>Without the last element equal to <paramref name="callback"/>; the same array when there is none.</summary>
    public static TDelegate[] RemoveLast<TDelegate>(TDelegate[] items, TDelegate callback)
        where TDelegate : Delegate
    {
        for (var i = items.Length - 1; i >= 0; i--)
        {
            if (!items[i].Equals(callback))
                continue;
            var next = new TDelegate[items.Length - 1];
            Array.Copy(items, 0, next, 0, i);
            Array.Copy(items, i + 1, next, i, items.Length - i - 1);
            return next;
        }

        return items;
    }
}
