// The engine has one current runtime at a time, so engine tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
