using Orrery.Miscellaneous;

namespace Orrery.Systems.Resources;

/// <summary>
/// A kind of resource: a non-negative amount the player owns. The resources system makes the
/// one object of every concrete kind; nobody else creates them.
/// </summary>
public abstract class Resource
{
    /// <summary>Called with the new amount after every store of an amount.</summary>
    public readonly CallbackList<int> OnResourceCountChanged = new();

    public abstract void GetSavedValue();

    public abstract int GetCurrentValue();

    public abstract void Add(int count);

    public abstract void Take(int count);

    public abstract void Set(int count);

    public void Clear() => Set(0);

    /// <summary>The kind's full type name, as the framework's log lines show it.</summary>
    public override string ToString() => TypeNames.Full(GetType());
}
