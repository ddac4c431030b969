// Test classes run side by side: each game's singletons and switches are its own (see GameRuntime). The tests that
// open the window share one collection that runs alone (GameWindowTests).
[assembly: CollectionBehavior(DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Kerbside.Game.Tests.LongestFirst", "Kerbside.Game.Tests")]
