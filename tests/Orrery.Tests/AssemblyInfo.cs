// The framework's one-instance slots (singletons, systems, settings assets) are static, one per
// type for the whole process, and find their engine through the running one: every test that
// builds an engine shares them, so those tests run one at a time in the assembly's one collection.
// A class whose tests build no engine (hashes, callback lists, settings checked on their own)
// names a collection of its own and runs beside the rest.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
