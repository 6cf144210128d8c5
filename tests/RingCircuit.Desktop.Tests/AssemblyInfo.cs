// One native window at a time, always from the same thread: Raylib keeps a single global window,
// and its GL functions are loaded for the thread that first opened one; opening a window again
// on another pool thread crashed inside InitWindow. One worker thread runs every test.
[assembly: CollectionBehavior(DisableTestParallelization = true, MaxParallelThreads = 1)]
