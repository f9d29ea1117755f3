// The game keeps static state (the level index, the controllers' instances), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
