// Each test has its own host (services, clock and the game's "instance" registrations live in it) and its
// own log capture: test classes run side by side. Tests that change the process environment run alone
// (ProcessEnvironmentCollection).
[assembly: CollectionBehavior(DisableTestParallelization = false)]
