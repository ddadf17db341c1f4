// Engine objects live in one current world per process, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
