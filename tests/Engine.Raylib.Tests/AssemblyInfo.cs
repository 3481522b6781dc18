// One window and one current runtime at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
