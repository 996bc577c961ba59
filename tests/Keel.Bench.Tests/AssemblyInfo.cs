// Each test runs a benchmark program that loads the whole game; one at a time keeps them from starving each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
