namespace HostEngine.Content;

/// <summary>
/// A new reading of the whole content folder that has loaded and passed every check, not yet in
/// use: <see cref="Apply"/> hands it to the store it was read for. Dropping it changes nothing.
/// </summary>
public sealed class ContentRevision
{
    private readonly ContentStore _store;
    private readonly ContentStore _fresh;
    private bool _applied;

    internal ContentRevision(ContentStore store, ContentStore fresh, int fileCount)
    {
        _store = store;
        _fresh = fresh;
        FileCount = fileCount;
    }

    /// <summary>The scene, template and settings files read.</summary>
    public int FileCount { get; }

    /// <summary>Puts the new reading in use; what is built from then on is built from it. A second call does nothing.</summary>
    public void Apply()
    {
        if (_applied)
            return;
        _applied = true;
        _store.TakeOver(_fresh);
    }
}
