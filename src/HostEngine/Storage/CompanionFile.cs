namespace HostEngine.Storage;

/// <summary>
/// A file that the preference store saves beside its own: its text is handed over at the same
/// end-of-frame moment as the preferences and written by the same background writer, before the
/// preferences of that moment, so the two never drift apart by more than one write. Get one with
/// <see cref="PreferenceStore.Companion"/>; there is one per path for the run, so a scene that
/// comes again finds the newest text of the one before it, whether or not the disk took it.
/// </summary>
public sealed class CompanionFile
{
    private readonly PreferenceStore _store;

    internal CompanionFile(PreferenceStore store, string path, string what)
    {
        _store = store;
        Path = path;
        What = what;
    }

    public string Path { get; }

    /// <summary>What the file holds, as the error lines name it ("Player statistics").</summary>
    public string What { get; }

    /// <summary>The newest text handed over this run; null before the first.</summary>
    public string? Text { get; private set; }

    /// <summary>True once <see cref="KeepAsItIs"/> was called: the text is kept in memory only.</summary>
    public bool KeptAsItIs { get; private set; }

    /// <summary>Hands the file's whole new text over; it is written with the frame's preferences.</summary>
    public void Update(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
        if (KeptAsItIs)
            return;
        Changed = true;
        _store.CompanionChanged();
    }

    /// <summary>Never writes the file this run: one that could not be read, say, and must not be replaced.</summary>
    public void KeepAsItIs()
    {
        KeptAsItIs = true;
        Changed = false;
    }

    // Main thread: a text handed over since the last snapshot; the outcome last said in the log.
    internal bool Changed { get; set; }

    internal string? ReportedFailure { get; set; }

    // The writer's side, under its store's writer's lock (SnapshotWriter): how the last write went (null: written).
    internal string? LastFailure { get; set; }
}
