using Utilities;

namespace Orrery.Systems.Progress;

/// <summary>The player's progress level, used by the progress system.</summary>
public sealed class ProgressLevel : StoredResource
{
    protected override string StorageKey => "Resource_ProgressLevel";

    protected override int DefaultValue => 0;
}
