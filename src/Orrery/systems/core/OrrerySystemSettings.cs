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

    protected virtual void Save()
    {
    }

    // "$" would also match before a trailing line break and let "Coins\n" through; \z ends at the
    // very end, so a name is letters and digits and nothing else.
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9]*\\z")]
    private static partial Regex NamePattern();
}
