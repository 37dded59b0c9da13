using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;
using Orrery.Systems.Resources;

namespace Utilities;

/// <summary>
/// A resource kept in the preference store under its own key: every store of an amount tells
/// the change callbacks first and then writes the amount, so a failing callback leaves the
/// store as it was. A concrete kind names only its key and its default amount.
/// </summary>
public abstract class StoredResource : Resource
{
    private int _currentValue;

    protected abstract string StorageKey { get; }

    protected abstract int DefaultValue { get; }

    private int CurrentValue
    {
        get => _currentValue;
        set
        {
            // Negative amounts cannot be held; refusing them here also refuses a damaged saved value.
            if (value < 0)
                return;
            _currentValue = value;
            if (!OnResourceCountChanged.IsEmpty)
                OnResourceCountChanged.Invoke(value);
            Prefs.SetInt(StorageKey, _currentValue);
        }
    }

    private static HostEngine.Storage.PreferenceStore Prefs => OrreryHost.Engine.Prefs;

    public override void GetSavedValue()
    {
        var prefs = Prefs;
        var key = StorageKey;
        if (!prefs.HasKey(key))
        {
            CurrentValue = DefaultValue;
            return;
        }

        // A damaged value is left in the file untouched, so nothing is lost that could still be mended by hand.
        if (!prefs.TryGetInt(key, out var saved) || saved < 0)
        {
            OrreryHost.Log.Warning($"[ResourceSystem] [{key}] - The saved amount under the preference key \"{key}\" is not a whole number of 0 or more; {this} keeps {_currentValue} and the saved value is left as it is.");
            return;
        }

        CurrentValue = saved;
    }

    public override int GetCurrentValue() => _currentValue;

    public override void Add(int count)
    {
        if (count < 0)
        {
            DebugSystem.LogError("[ResourceSystem] [" + StorageKey + "] - Была попытка передать в метод Add отрицательное значение, используйте метод Take для уменьшения ресурса.");
            return;
        }

        // A sum past the 32-bit limit cannot be held and is refused like a negative amount.
        var sum = (long)_currentValue + count;
        if (sum > int.MaxValue)
            return;
        CurrentValue = (int)sum;
    }

    public override void Take(int count)
    {
        if (count < 0)
        {
            DebugSystem.LogError("[ResourceSystem] [" + StorageKey + "] - Была попытка передать в метод Take отрицательное значение, используйте метод Add для добавления ресурса.");
            return;
        }

        CurrentValue = count > _currentValue ? 0 : _currentValue - count;
    }

    public override void Set(int count) => CurrentValue = count < 0 ? 0 : count;
}
