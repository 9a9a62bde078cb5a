// The data folder and the log capture are process-wide, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
