using Utilities;

namespace Orrery.Tests.Resources;

/// <summary>A game's own kind, known to the framework only by existing.</summary>
public sealed class Gems : StoredResource
{
    public static volatile int CreatedOnThread;

    public static volatile int LoadedOnThread;

    public Gems() => CreatedOnThread = Environment.CurrentManagedThreadId;

    protected override string StorageKey => "Resource_Gems";

    protected override int DefaultValue => 0;

    public override void GetSavedValue()
    {
        LoadedOnThread = Environment.CurrentManagedThreadId;
        base.GetSavedValue();
    }
}

/// <summary>A kind with a default, so a missing key gives something other than 0.</summary>
public sealed class Stars : StoredResource
{
    protected override string StorageKey => "Resource_Stars";

    protected override int DefaultValue => 5;
}

/// <summary>An abstract kind is no kind: it is never made.</summary>
public abstract class AbstractKind : StoredResource
{
}
