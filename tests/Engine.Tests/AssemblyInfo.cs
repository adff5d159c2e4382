// The engine is process-wide (one loop, one scene, one clock): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
