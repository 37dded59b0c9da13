// The framework's one-instance slots (singletons, systems, settings assets) and its run-wide start
// state are static, one per type for the whole process: every test that runs the game or a level
// in this process shares them, so those tests run one at a time in the assembly's one collection
// (some also set the process's DISPLAY). A class whose tests only start the game as processes of
// their own, on folders and displays of their own, or build no engine, or one that reads content
// and never attaches the framework, names a collection of its own and runs beside the rest; a
// class with tests of both kinds holds the others in a nested class with a collection of its own.
// The running engine is kept per flow of control, so such an engine does not take over the
// lookups of the in-process game running beside it.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
