// Worlds, singletons and the store facade are per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
