// The game has static single instances and the engine an ambient runtime and a static log:
// test classes run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
