// The game keeps process-wide state (the main-thread queue, the logger's switch, the stop flag, the
// installed platform), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
