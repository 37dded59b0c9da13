// Tests run in parallel: each builds its own engine, log, files and folders, and no part of the
// engine reads what another engine wrote (the running engine is kept per flow of control, and
// only the framework above reads it).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
