// Game tests share the game's class-wide state (User, DataBase, singletons), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
