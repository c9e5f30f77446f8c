using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;

namespace FuseTown.Host.Replay;

/// <summary>
/// The run's HTTP GETs (the ad configuration): kept as they were answered while recording, and answered
/// from the replay, in the same order, on playback, so the network never changes a replayed run.
/// </summary>
public sealed class HttpTape
{
    private readonly List<ReplayFetch> _fetches;
    private readonly bool _playing;
    private int _next;

    private HttpTape(List<ReplayFetch> fetches, bool playing)
    {
        _fetches = fetches;
        _playing = playing;
    }

    public static HttpTape Recording(List<ReplayFetch> into) => new(into, playing: false);

    public static HttpTape Playing(List<ReplayFetch> from) => new(from, playing: true);

    /// <summary>The GET as the running host's tape has it; a real request when no tape is installed.</summary>
    public static HttpFetchResult Get(string url, TimeSpan budget, int maxBodyBytes, Func<HttpFetchResult> real)
    {
        ArgumentNullException.ThrowIfNull(real);
        var tape = GameHost.Current?.GetService<HttpTape>();
        if (tape == null)
        {
            return real();
        }

        lock (tape._fetches)
        {
            if (tape._playing)
            {
                if (tape._next >= tape._fetches.Count)
                {
                    Log.Warning($"Replay: the run asks for \"{LoggedUrl.Redact(url)}\", which the recording never fetched; it gets no answer.");
                    return HttpFetchResult.Failed("the replay holds no answer for this request");
                }

                var f = tape._fetches[tape._next++];
                return f.Success ? new HttpFetchResult(true, f.Status, f.Body, string.Empty) : HttpFetchResult.Failed(f.Error, f.Status);
            }

            var result = real();
            tape._fetches.Add(new ReplayFetch(LoggedUrl.Redact(url), result.Success, result.StatusCode, result.Body, result.Error));
            return result;
        }
    }
}
