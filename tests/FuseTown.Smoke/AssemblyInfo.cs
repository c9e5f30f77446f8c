// Each window test starts its own display, game and servers: the tests of one class run side by side too.
[assembly: TestFramework("FuseTown.TestSupport.SideBySideTestFramework", "FuseTown.Smoke")]
