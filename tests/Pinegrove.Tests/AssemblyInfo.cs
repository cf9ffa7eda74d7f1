// Classes free of the game's and the engine's statics, and the tests that start processes, are collections of
// their own and run in parallel; the rest share the serial collection "Game" (see TestCollections, GameStatics).
[assembly: CollectionBehavior("Pinegrove.Tests.TestCollections", "Pinegrove.Tests")]
[assembly: TestFramework("Pinegrove.Tests.GameTestFramework", "Pinegrove.Tests")]
