// The framework's one-instance slots (singletons, systems, settings assets) are static, one per
// type for the whole process, and find their engine through the running one: every test that runs
// the game or a level in this process shares them, so those tests run one at a time in the
// assembly's one collection (some also set the process's DISPLAY). A class whose tests only start
// the game as processes of their own, on folders of their own, names a collection and runs beside
// the rest: its own, or the display collection for those that open the window.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
