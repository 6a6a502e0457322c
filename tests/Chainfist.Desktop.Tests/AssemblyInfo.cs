// The engine keeps one current runtime and the game keeps static instance slots, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
