// The game has static single instances and the engine an ambient runtime and a static log: the
// classes that use them run one after another, and only those marked to run in parallel stand beside them.
[assembly: Xunit.CollectionBehavior("TestKit.SharedStateCollections", TestKit.KitAssembly.Name)]
