// Tests that drive an engine share the process-wide current engine and the class-wide events of the
// system, so they run one after another; pure tests run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
