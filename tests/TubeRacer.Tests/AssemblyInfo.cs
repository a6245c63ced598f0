// The engine, physics world, log capture and data folder are process-wide: tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
