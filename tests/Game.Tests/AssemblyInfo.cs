// Engine and game statics are shared by every test: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
