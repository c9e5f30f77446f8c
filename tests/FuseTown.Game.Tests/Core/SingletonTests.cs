/*
 * Tests the Singleton base class through three small component types declared here. A request to
 * Instance first looks for a live component of the type, otherwise creates a persistent object
 * with one, and then keeps handing out the same component. Once a component of the type has been
 * destroyed or the game has quit, requests return null for the rest of that host's life. The tests
 * follow this path by counting objects and comparing the "[Singleton]" log lines, and they also
 * cover requests from the creation hook, from several threads and without a game.
 */
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Core;

public sealed class TestSoundManager : Singleton<TestSoundManager>
{
    /// <summary>
    /// Counts runs of the creation hook, so a test can tell creating once from creating again.
    /// </summary>
    public int CreateCount { get; private set; }

    public override void OnCreate() => CreateCount++;
}

/// <summary>
/// A second type beside TestSoundManager, used to show that ending one type's run leaves the
/// other's alone.
/// </summary>
public sealed class OtherSingleton : Singleton<OtherSingleton>
{
}

/// <summary>Asks for its own instance while it is being created, as a manager that sets itself up might.</summary>
public sealed class SelfAskingSingleton : Singleton<SelfAskingSingleton>
{
    public SelfAskingSingleton? SeenAtCreation { get; private set; }

    /// <summary>
    /// Calls back into Instance before the outer request has returned, so the lookup has to work
    /// while creation is still under way.
    /// </summary>
    public override void OnCreate() => SeenAtCreation = Instance;
}

public sealed class SingletonTests
{
    /// <summary>
    /// Both texts are compared exactly, down to the two blanks before the dash in the second one.
    /// </summary>
    private const string Refused = "[Singleton] Instance 'TestSoundManager' already destroyed on application quit. Won't create again - returning null.";
    private const string TooMany = "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.";

    private const string PlainScene = """
        objects:
          - name: Street
        """;

    [Fact]
    public void The_first_request_creates_one_persistent_object_and_later_ones_only_return_it()
    {
        using var game = new GameTestHost(GameTestHost.ContentWith(("Street", PlainScene))).Boot();
        // Drops the boot lines, so the list compared below holds only what this request logged.
        game.LogSink.Clear();

        var first = TestSoundManager.Instance;

        Assert.NotNull(first);
        Assert.Equal("(singleton) TestSoundManager", first!.SceneObject.Name);
        Assert.True(first.SceneObject.IsPersistent);
        Assert.Equal(1, first.CreateCount);
        Assert.Equal(
            ["[Singleton] An instance of TestSoundManager is needed in the scene, so '(singleton) TestSoundManager' was created as a persistent object."],
            SingletonLines(game));

        game.LogSink.Clear();
        // The scene change would remove an ordinary object. The same component coming back
        // afterwards, with no new log line, shows that it was kept and not made again.
        game.Headless.LoadScene("Street");
        Assert.Same(first, TestSoundManager.Instance);
        Assert.Same(first, TestSoundManager.Instance);
        Assert.True(first.IsAlive);
        Assert.Single(game.Host.FindObjectsOfType<TestSoundManager>());
        Assert.Empty(SingletonLines(game));
    }

    [Fact]
    public void A_component_already_in_a_scene_is_used_and_not_made_persistent()
    {
        using var game = new GameTestHost(GameTestHost.ContentWith(("Street", PlainScene))).Boot();
        var placed = new SceneObject("Audio").AddComponent<TestSoundManager>();
        // Counted after the component is placed, so an extra object made by the request would show
        // in the comparison below.
        int objects = game.Host.AllObjects().Count();
        game.LogSink.Clear();

        Assert.Same(placed, TestSoundManager.Instance);
        Assert.Same(placed, TestSoundManager.Instance);

        Assert.Equal(["[Singleton] Using instance already created: Audio"], SingletonLines(game));
        Assert.False(placed.SceneObject.IsPersistent);
        Assert.Equal(objects, game.Host.AllObjects().Count());

        // It lives and dies with its scene; its going away ends the type's run.
        game.Headless.LoadScene("Street");
        Assert.False(placed.IsAlive);
        // The type does not fall back to creating a component of its own: losing the one from the
        // scene counts as the end.
        Assert.Null(TestSoundManager.Instance);
    }

    [Fact]
    public void Two_live_components_log_the_error_once_and_one_of_them_is_returned()
    {
        using var game = new GameTestHost().Boot();
        var a = new SceneObject("A").AddComponent<TestSoundManager>();
        var b = new SceneObject("B").AddComponent<TestSoundManager>();
        game.LogSink.Clear();

        var got = TestSoundManager.Instance;
        var again = TestSoundManager.Instance;

        // Which of the two is returned is left open; the next check only demands that the choice
        // stays the same.
        Assert.Contains(got, new[] { a, b });
        Assert.Same(got, again);
        // Two requests, one error: the second is answered from the stored instance without another
        // search.
        Assert.Equal([TooMany], SingletonLines(game));
        Assert.Equal(LogLevel.Error, game.LogSink.Lines.Single(l => l.Message == TooMany).Level);
        Assert.True(a.IsAlive && b.IsAlive);
    }

    [Fact]
    public void Inactive_objects_do_not_count()
    {
        using var game = new GameTestHost().Boot();
        var hidden = new SceneObject("Hidden");
        // Switched off before the component is added, so the component is never active and the
        // search passes over it.
        hidden.SetActive(false);
        hidden.AddComponent<TestSoundManager>();

        var got = TestSoundManager.Instance;

        Assert.NotSame(hidden, got!.SceneObject);
        Assert.Equal("(singleton) TestSoundManager", got.SceneObject.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_any_component_of_the_type_is_destroyed_every_request_is_refused(bool destroyTheInstance)
    {
        using var game = new GameTestHost().Boot();
        var held = TestSoundManager.Instance!;
        var other = OtherSingleton.Instance!;
        if (destroyTheInstance)
        {
            held.SceneObject.Destroy();
        }
        else
        {
            // A second component that was never registered.
            var stray = new SceneObject("Stray").AddComponent<TestSoundManager>();
            // Destroys only the component. The registered instance is still alive, yet the type's
            // run ends all the same, because destroying any component of the type is enough.
            game.Host.Destroy(stray);
            Assert.True(held.IsAlive);
        }

        game.LogSink.Clear();
        Assert.Null(TestSoundManager.Instance);
        // A new live component does not lift the refusal; the request after it still returns null.
        new SceneObject("Later").AddComponent<TestSoundManager>();
        Assert.Null(TestSoundManager.Instance);

        // One warning for each of the two refused requests: unlike the error for duplicates, this
        // line is repeated.
        Assert.Equal([Refused, Refused], SingletonLines(game));
        Assert.All(game.LogSink.Lines.Where(l => l.Message == Refused), l => Assert.Equal(LogLevel.Warning, l.Level));

        // Each type keeps its own state.
        Assert.Same(other, OtherSingleton.Instance);
    }

    [Fact]
    public void Quitting_the_game_refuses_further_requests()
    {
        using var game = new GameTestHost().Boot();
        // Creates the instance first, so that quitting has a live component to take down.
        Assert.NotNull(TestSoundManager.Instance);

        game.Headless.Quit();

        Assert.Null(TestSoundManager.Instance);
        Assert.True(game.LogSink.Contains(Refused));
    }

    [Fact]
    public void A_request_from_the_creation_hook_takes_the_same_lock_again_and_finds_the_new_component()
    {
        using var game = new GameTestHost().Boot();

        var got = SelfAskingSingleton.Instance;

        Assert.NotNull(got);
        // The inner request got the very component the outer one was creating. Were the lock not
        // re-entrant the test would hang, and were the component not findable yet a second one
        // would be made.
        Assert.Same(got, got!.SeenAtCreation);
        Assert.Single(game.Host.FindObjectsOfType<SelfAskingSingleton>());
        Assert.Equal("(singleton) SelfAskingSingleton", got.SceneObject.Name);
    }

    [Fact]
    public void First_requests_from_several_threads_create_one_instance()
    {
        using var game = new GameTestHost().Boot();
        const int Threads = 8;
        var results = new TestSoundManager?[Threads];
        // Holds the threads until all 8 have arrived, so that their first requests fall as close
        // together as possible.
        using var start = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes to its own slot, so the array needs no lock.
            results[i] = TestSoundManager.Instance;
        })).ToArray();

        foreach (var t in threads)
        {
            t.Start();
        }

        foreach (var t in threads)
        {
            // Waiting for the threads to end makes their results complete and visible before they
            // are compared.
            t.Join();
        }

        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.Single(game.Host.FindObjectsOfType<TestSoundManager>());
        // The only line is the one for the creation; a second creation or a duplicate error would
        // add another.
        Assert.Single(SingletonLines(game));
    }

    [Fact]
    public void Without_a_running_game_there_is_no_instance()
    {
        var sink = new CaptureLogSink();
        // There is no test host here to capture the log, so the sink is attached by hand and taken
        // off in the finally block even when an assertion fails.
        Log.AddSink(sink);
        try
        {
            Assert.Null(OtherSingleton.Instance);
            Assert.Contains("[Singleton] No game is running, so no OtherSingleton can be found or created.", sink.Messages(LogLevel.Warning));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    /// <summary>
    /// Keeps only the messages with the singleton prefix, in the order logged, so lines from other
    /// parts of the game do not disturb exact comparisons.
    /// </summary>
    private static List<string> SingletonLines(GameTestHost game) =>
        [.. game.LogSink.Lines.Select(l => l.Message).Where(m => m.StartsWith("[Singleton]", StringComparison.Ordinal))];
}
