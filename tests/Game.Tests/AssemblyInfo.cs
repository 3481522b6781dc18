// The game's tests set up an engine runtime (its clock, random generator and scenes) and share the data
// folder, and the engine has one current runtime at a time, so this assembly's tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
