// The game's ad manager keeps one static instance, and the kill and soak runs load the machine: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
