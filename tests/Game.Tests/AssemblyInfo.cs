// The engine, the shell and the battle keep their state in statics: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
