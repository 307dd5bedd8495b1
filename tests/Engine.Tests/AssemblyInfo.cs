// The engine has an ambient Runtime.Current and a static log: the classes that use them run one
// after another, and only those marked to run in parallel stand beside them.
[assembly: CollectionBehavior("TestKit.SharedStateCollections", TestKit.KitAssembly.Name)]
