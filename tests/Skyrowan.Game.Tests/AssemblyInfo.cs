// The ad manager's static instance is shared by every runtime in the process: game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
