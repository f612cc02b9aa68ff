using Xunit;

// The tracking scene joins process-wide state of several layers: the settings facade of the
// tracker solver, the pipeline's current source, start-up object and runner table, and the main
// screen and driver instances. No single test collection covers all of them, so the tests of this
// assembly run one class at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
