// The game's ad manager keeps its static instance across scene loads, and the kill and soak runs load the machine: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
