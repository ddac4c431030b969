// Test classes run side by side: each game's singletons and switches are its own (see GameRuntime). The tests that
// open the window share one collection that runs alone (GameWindowTests).
[assembly: CollectionBehavior(DisableTestParallelization = false)]
[assembly: TestCollectionOrderer("Kerbside.Game.Tests.LongestFirst", "Kerbside.Game.Tests")]
// Within a class too: each test case is its own piece of work (see CaseByCase).
[assembly: TestFramework("Kerbside.Game.Tests.CaseByCase", "Kerbside.Game.Tests")]
