using System.Text.RegularExpressions;
using Orrery.Miscellaneous;

namespace Orrery.Systems;

/// <summary>The settings of a framework system, with the checks of its named lists.</summary>
public abstract partial class OrrerySystemSettings<T> : StaticSettingsAsset<T>
    where T : OrrerySystemSettings<T>
{
    protected bool valueChanged;

    protected abstract bool ValidateAll { get; }

    protected void ValueChanged() => valueChanged = true;

    /// <summary>True when every name is an ASCII letter followed by ASCII letters and digits.</summary>
    protected bool ValidateStringsBase<U>(List<U> list, Func<U, string?> getItem)
    {
        ArgumentNullException.ThrowIfNull(list);
        var ok = true;
        foreach (var item in list)
        {
            var name = getItem(item);
            if (string.IsNullOrWhiteSpace(name) || !NamePattern().IsMatch(name))
                ok = false;
        }

        return ok;
    }

    /// <summary>True when no name occurs twice (exact, case-sensitive).</summary>
    protected bool ValidateDuplicateBase<U>(List<U> list, Func<U, string?> func)
    {
        ArgumentNullException.ThrowIfNull(list);
        var seen = new HashSet<string?>(StringComparer.Ordinal);
        foreach (var item in list)
        {
            if (!seen.Add(func(item)))
                return false;
        }

        return true;
    }

    /// <summary>
    /// The first entry whose name hashes to <paramref name="value"/>, walking from the start; null
    /// when none does (the caller writes its own error line).
    /// </summary>
    protected static U? FindByNameHash<U>(IEnumerable<U>? list, int value, Func<U, string?> name)
        where U : class
    {
        if (list is null)
            return null;
        foreach (var entry in list)
        {
            if (entry is not null && name(entry) is { } n && NameHash.Of(n) == value)
                return entry;
        }

        return null;
    }

    protected virtual void Save()
    {
    }

    // "$" would also match before a trailing line break and let "Coins\n" through; \z ends at the
    // very end, so a name is letters and digits and nothing else.
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9]*\\z")]
    private static partial Regex NamePattern();
}
