// The client keeps process-wide state (the session state, the match setup's instance, the logger),
// so tests that touch it must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
