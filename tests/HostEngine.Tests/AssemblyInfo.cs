// Tests run in parallel: each builds its own engine, log, files and folders, and no part of the
// engine reads what another engine wrote (the running-engine slot is set by every engine, but
// only the framework above reads it).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
