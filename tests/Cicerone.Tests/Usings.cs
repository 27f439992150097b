// Test classes run in parallel: every engine is its own, as are its log lines. The few that share what the
// process or the display has only once join DisplayCollection or AloneCollection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
