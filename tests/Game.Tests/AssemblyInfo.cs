// The game's components keep their unique instances in static fields, as the game design has them;
// two game scenes running at once in one process would share them, so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
