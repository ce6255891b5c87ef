// The engine is one per process and these tests' classes each start it, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
