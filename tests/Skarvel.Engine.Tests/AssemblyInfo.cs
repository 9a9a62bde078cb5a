// The engine publishes one current runtime, so tests that build one run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
