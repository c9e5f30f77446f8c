using System.Collections.Concurrent;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace FuseTown.Host.Audio;

/// <summary>
/// The host's sound: owns the output every <see cref="AudioChannel"/> plays through and the clips
/// synthesised from the content's recipes. Headless runs and tests get a silent output that still keeps
/// time; the desktop runner puts a device output in <see cref="Output"/>.
/// </summary>
public sealed class AudioService : IHostService
{
    // Clips are immutable and costly to synthesise; every host over the same content folder shares them.
    private static readonly ConcurrentDictionary<string, Lazy<Task<ClipSet>>> ClipCache = new(StringComparer.Ordinal);

    private readonly Task<ClipSet> _clips;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private IAudioOutput _output;
    private bool _problemsReported;

    /// <summary>A silent output timed by the host's real-time clock, and the clips of the host's content folder.</summary>
    public AudioService(GameHost host)
        : this(host, null)
    {
    }

    /// <param name="host">The host whose content holds the recipes and whose real-time clock times silent voices.</param>
    /// <param name="output">Where sound goes; a silent output on the host's clock when null. The service owns it.</param>
    public AudioService(GameHost host, IAudioOutput? output)
    {
        ArgumentNullException.ThrowIfNull(host);
        _output = output ?? new SilentAudioOutput(() => host.Clock.RealTime);
        _clips = StartLoading(host.Content.RootDir);
    }

    /// <summary>
    /// Where channels play. Setting it stops and disposes the previous output (its voices end), so the
    /// desktop runner swaps it in before the first scene loads.
    /// </summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _output))
            {
                return;
            }

            var old = _output;
            _output = value;
            old.StopAll();
            old.Dispose();
        }
    }

    /// <summary>Every clip by name; waits for the start-up synthesis if it is still running.</summary>
    public IReadOnlyDictionary<string, AudioClip> Clips
    {
        get
        {
            var set = _clips.GetAwaiter().GetResult();
            ReportProblems(set);
            return set.Clips;
        }
    }

    /// <summary>The service of the host, added (silent) when nobody installed one.</summary>
    public static AudioService For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<AudioService>() ?? host.AddService(new AudioService(host));
    }

    /// <summary>The service of the running host, or null when no game runs.</summary>
    public static AudioService? Current => GameHost.Current is { } host ? For(host) : null;

    /// <summary>The clip of that name; a missing one is reported once and gives null.</summary>
    public AudioClip? GetClip(string? name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        if (Clips.TryGetValue(name, out var clip))
        {
            return clip;
        }

        if (_reportedMissing.Add(name))
        {
            Log.Warning($"Audio: there is no clip \"{name}\" in {ClipLibrary.RecipeFile}; it plays as silence.");
        }

        return null;
    }

    public void FrameEnd(GameHost host)
    {
        _output.Update();
        if (!_problemsReported && _clips.IsCompletedSuccessfully)
        {
            ReportProblems(_clips.Result);
        }
    }

    public void Shutdown(GameHost host)
    {
        _output.StopAll();
        _output.Dispose();
    }

    private static Task<ClipSet> StartLoading(string contentDir)
    {
        string key = Path.GetFullPath(contentDir);
        var lazy = ClipCache.GetOrAdd(key, dir => new Lazy<Task<ClipSet>>(() => Task.Run(() => Synthesize(dir))));
        return lazy.Value;
    }

    private static ClipSet Synthesize(string contentDir)
    {
        var recipes = ClipLibrary.ReadRecipes(contentDir, out var errors);
        var clips = ClipLibrary.Synthesize(recipes, out var failures, Path.Combine(contentDir, ClipLibrary.RecipeFile));
        return new ClipSet(clips, [.. errors, .. failures]);
    }

    // Bad recipes are reported on the main thread, by each host that uses them, so the lines land in its log.
    private void ReportProblems(ClipSet set)
    {
        if (_problemsReported)
        {
            return;
        }

        _problemsReported = true;
        foreach (string problem in set.Problems)
        {
            Log.Error(problem);
        }
    }

    private sealed record ClipSet(IReadOnlyDictionary<string, AudioClip> Clips, IReadOnlyList<string> Problems);
}
