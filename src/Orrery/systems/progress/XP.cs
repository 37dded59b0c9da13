using Utilities;

namespace Orrery.Systems.Progress;

/// <summary>The player's experience points, used by the progress system.</summary>
public sealed class XP : StoredResource
{
    protected override string StorageKey => "Resource_XP";

    protected override int DefaultValue => 0;
}
