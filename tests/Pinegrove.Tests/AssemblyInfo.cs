// Classes free of the game's and the engine's statics, and the tests that start processes, name a collection of their
// own and run in parallel; the rest share the serial collection "Game" (see TestCollections).
[assembly: CollectionBehavior("Pinegrove.Tests.TestCollections", "Pinegrove.Tests")]
