namespace HostEngine.Storage;

/// <summary>
/// The one background writer of a preference store: batches of file snapshots are handed over
/// and written in order, each atomically, on a pool thread, so that the frame never waits for the
/// disk. A file still waiting from an older batch that a newer one also carries goes out once,
/// with the newer text. How each write went is kept for the main thread to report.
/// </summary>
internal sealed class SnapshotWriter
{
    // Under _gate: the newest snapshot of each file not yet taken, whether a write is under way,
    // and how the last write of the store's own file went (null: written).
    private readonly object _gate = new();
    private List<PendingWrite>? _pending;
    private bool _running;
    private string? _lastFailure;
    private bool _outcomeUnread;

    /// <summary>Takes a batch to write after what is already waiting; never waits for the disk.</summary>
    public void Hand(List<PendingWrite> batch)
    {
        if (batch.Count == 0)
            return;
        lock (_gate)
        {
            // A file still waiting from an older snapshot that this one does not carry goes out
            // first, as it would have; one this snapshot carries is replaced by the newer text.
            if (_pending is not null)
            {
                var older = 0;
                foreach (var waiting in _pending)
                {
                    if (!Carries(batch, waiting.Path))
                        batch.Insert(older++, waiting);
                }
            }

            _pending = batch;
            if (_running)
                return;
            _running = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static writer => writer.WriteAll(), this, preferLocal: false);
    }

    /// <summary>Waits until every batch handed over is written (or has failed).</summary>
    public void WaitUntilWritten()
    {
        lock (_gate)
        {
            while (_pending is not null || _running)
                Monitor.Wait(_gate);
        }
    }

    /// <summary>
    /// True, with how the store's own file last went, when a write has ended since the last call;
    /// read without the lock first, as most frames have nothing to report.
    /// </summary>
    public bool TakeOutcome(out string? failure)
    {
        failure = null;
        if (!Volatile.Read(ref _outcomeUnread))
            return false;
        lock (_gate)
        {
            if (!_outcomeUnread)
                return false;
            _outcomeUnread = false;
            failure = _lastFailure;
            return true;
        }
    }

    /// <summary>How the last write of a companion file went (null: written).</summary>
    public string? FailureOf(CompanionFile file)
    {
        lock (_gate)
            return file.LastFailure;
    }

    private static bool Carries(List<PendingWrite> batch, string path)
    {
        foreach (var write in batch)
        {
            if (string.Equals(write.Path, path, StringComparison.Ordinal))
                return true;
        }

        return false;
    }

    private void WriteAll()
    {
        while (true)
        {
            List<PendingWrite> batch;
            lock (_gate)
            {
                if (_pending is null)
                {
                    _running = false;
                    Monitor.PulseAll(_gate);
                    return;
                }

                batch = _pending;
                _pending = null;
            }

            foreach (var write in batch)
            {
                string? failure = null;
                try
                {
                    AtomicFile.WriteAllText(write.Path, write.Text);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    // Whatever the disk or the path throws, the writer must come back to the loop and
                    // clear its flag: a writer that dies here would leave a flush waiting for ever.
                    failure = ex.Message;
                }

                lock (_gate)
                {
                    if (write.File is { } file)
                        file.LastFailure = failure;
                    else
                        _lastFailure = failure;
                    Volatile.Write(ref _outcomeUnread, true);
                }
            }
        }
    }
}

/// <summary>The text a file is to hold; <see cref="File"/> is the companion it belongs to, or null for the store's own file.</summary>
internal sealed record PendingWrite(string Path, string Text, CompanionFile? File);
