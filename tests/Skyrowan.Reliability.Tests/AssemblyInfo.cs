// The game keeps its singletons (the ad manager, the gameplay controller, ...) in statics, and the kill and soak runs load the machine: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
