// The game's services (preferences, clocks, input, log) are process-wide, as in the game: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
