// The engine keeps one live world per process (static facades, like the game's services), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
