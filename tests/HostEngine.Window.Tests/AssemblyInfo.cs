// Tests run in parallel: they check the drawing frame, the pointer, the layout and the scene's
// batches as plain arithmetic, with no window; only one opens the sound card.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
