// The engine has an ambient Runtime.Current and a static Log: tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
