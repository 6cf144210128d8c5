// one native window at a time: Raylib keeps a single global window
[assembly: CollectionBehavior(DisableTestParallelization = true)]
