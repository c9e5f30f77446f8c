// Each test has its own host, found through its own thread or async flow, and its own log capture:
// test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
