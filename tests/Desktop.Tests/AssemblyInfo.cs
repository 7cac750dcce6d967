// The window tests drive a real window and audio device, one per process: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
