// The game's static instances (the manager, the level screen, the level references) are process-wide
// by design, so test classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
