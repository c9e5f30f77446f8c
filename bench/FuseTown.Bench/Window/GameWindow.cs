using System.Globalization;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Desktop;
using FuseTown.Host.Objects;

namespace FuseTown.Bench;

/// <summary>
/// The real game in its window, started as the executable starts it, with one of the benchmark's
/// observers on its frame loop:
///   FuseTown.Bench --game-window (--bench-window PATH | --measure-fps S PATH | --first-frame-quit | --look-pairs DIR | --figure-shots DIR) [-- GAME ARGS]
/// --bench-window needs --level among the game's arguments.
/// </summary>
internal static class GameWindow
{
    public const string Pass = "--game-window";

    public const string Usage = $"Usage: FuseTown.Bench {Pass} (--bench-window PATH | --measure-fps S PATH | --first-frame-quit | --look-pairs DIR | --figure-shots DIR) [-- GAME ARGS]";

    public static int Run(string[] args)
    {
        int split = Array.IndexOf(args, "--");
        string[] own = split < 0 ? args[1..] : args[1..split];
        string[] game = split < 0 ? [] : args[(split + 1)..];
        Func<GameOptions, GameHost, IFrameObserver?>? observe = own switch
        {
            ["--bench-window", var path] => (o, _) => o.Level is { } level ? new WindowPairBench(path, level) : throw new ArgumentException("--bench-window needs --level among the game's arguments."),
            ["--measure-fps", var s, var path] when double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0 => (o, host) => host.AddService(new FrameMeter(seconds, path, Ready(o))),
            ["--first-frame-quit"] => static (_, _) => new FirstFrameProbe(),
            ["--look-pairs", var dir] => (_, _) => new LookPairs(dir),
            ["--figure-shots", var dir] => (_, _) => new FigureShots(dir),
            _ => null,
        };
        if (observe == null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            return FuseTown.Program.Run(game, observe);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>With a level chosen, the frames that count are those of play, after the start cut-scene.</summary>
    private static Func<GameHost, bool> Ready(GameOptions options) => options.Level == null
        ? static _ => true
        : static h => h.ActiveSceneName == SceneNames.GamePlay && GamePlayHandler.instance.Exists()
            && GamePlayHandler.instance!.Player is { ActiveInHierarchy: true };
}
