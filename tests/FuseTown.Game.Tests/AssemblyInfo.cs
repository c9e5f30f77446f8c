// Each test has its own host (services, clock and the game's "instance" registrations live in it) and its
// own log capture: test classes, and the tests of one class, run side by side. Tests that touch what the
// whole process shares (the environment, its memory) run alone (RunsAloneCollection).
[assembly: CollectionBehavior(DisableTestParallelization = false)]
[assembly: TestFramework("FuseTown.TestSupport.SideBySideTestFramework", "FuseTown.Game.Tests")]
