// Each test runs the game as its own process; a few at a time keep the machine responsive.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
