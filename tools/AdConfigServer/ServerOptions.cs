/*
 * Parses the server's command line into one object and finds the file to serve. Parse registers a
 * handler for each option; a handler checks its value, stores it through a private setter and
 * returns null, or returns the message to show. Program stops when Parse gives null, then looks at
 * ShowHelp, then Check, and calls ResolveFile only when it is about to serve.
 */
using System.Globalization;
using FuseTown.Tools;

namespace FuseTown.AdConfigServer;

/// <summary>What the dev server was told on its command line.</summary>
internal sealed class ServerOptions
{
    /// <summary>
    /// The usage text below spells this number out by hand, so the two have to be changed together.
    /// </summary>
    public const int DefaultPort = 8787;

    public const string Usage = """
        Serves the sample remote ad configuration on loopback (http://127.0.0.1:PORT/ads-config.json).

        Options:
          --port N        listen on port N (default 8787; 0 picks a free one)
          --file PATH     serve this file instead of content/ads/ads-config.json
          --delay SECONDS wait this long before answering (a slow server)
          --status CODE   answer every request with this HTTP status and no document
          --check FILE    check FILE against the ad configuration schema, print every problem and exit
                          (0 good, 1 problems found)
          --allow-invalid serve the file even when it fails the check
          --help          show this text

        Point the game at it with FUSETOWN_ADS_CONFIG_URL=http://127.0.0.1:PORT/ads-config.json
        """;

    public int Port { get; private set; } = DefaultPort;

    /// <summary>
    /// Inside this class the plain name File means this property, which is why ResolveFile writes
    /// System.IO.File in full.
    /// </summary>
    public string? File { get; private set; }

    public TimeSpan Delay { get; private set; } = TimeSpan.Zero;

    /// <summary>
    /// Null means that the document itself is served.
    /// </summary>
    public int? Status { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>Set by --check: check this file and exit instead of serving.</summary>
    public string? Check { get; private set; }

    public bool AllowInvalid { get; private set; }

    /// <summary>Null with <paramref name="error"/> set when the arguments make no sense.</summary>
    public static ServerOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new ServerOptions();
        var reader = new OptionReader()
            .Switch(() => options.ShowHelp = true, "--help", "-h")
            .Switch(() => options.AllowInvalid = true, "--allow-invalid")
            .Option("--port", value => OptionReader.Port(value, port => options.Port = port))
            .Option("--check", value => FilePath("--check", value, path => options.Check = path))
            .Option("--file", value => FilePath("--file", value, path => options.File = path))
            .Option("--delay", value =>
            {
                // NaN needs its own test, because each comparison with it is false and it would
                // slip through the range. Infinity is caught by the upper bound. The invariant
                // culture makes "1.5" mean the same on every machine.
                if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) ||
                    double.IsNaN(seconds) || seconds < 0 || seconds > 24 * 3600)
                {
                    return $"--delay wants seconds from 0 to 86400, not \"{value}\".";
                }

                options.Delay = TimeSpan.FromSeconds(seconds);
                return null;
            })
            .Option("--status", value =>
            {
                // NumberStyles.None takes digits alone, so "+200", "-1" and " 200" are refused.
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int status) || status < 100 || status > 599)
                {
                    return $"--status wants an HTTP status from 100 to 599, not \"{value}\".";
                }

                // Codes within the range can still be unusable: 99 fails the test above, while 100
                // and 204 get this more exact message.
                if (!CarriesADocument(status))
                {
                    return $"--status {status} cannot carry a document (1xx, 204, 205 and 304 have no body); use 200 to 599 without those.";
                }

                options.Status = status;
                return null;
            });
        // When reading fails, the partly filled object is dropped, so a caller never sees
        // half-applied options.
        return reader.Read(args, out error) ? options : null;
    }

    // An empty or NUL-holding path would throw in Path.GetFullPath; say so instead.
    private static string? FilePath(string option, string value, Action<string> set)
    {
        // Tested before the path is made absolute. Storing the full path ties a relative one to
        // the folder that was current at parsing; whether the file exists is left to the caller.
        if (string.IsNullOrWhiteSpace(value) || value.Contains('\0', StringComparison.Ordinal))
        {
            return $"{option} wants the path of a file, not \"{value}\".";
        }

        set(Path.GetFullPath(value));
        return null;
    }

    // Answers that HTTP forbids a body for: the server would fail on every request or send a broken answer.
    private static bool CarriesADocument(int status) => status >= 200 && status is not (204 or 205 or 304);

    /// <summary>The file to serve: the one asked for, else the sample in the repository's content folder.</summary>
    public string? ResolveFile()
    {
        // A named file is returned without looking for it on disk; Program tests that it exists.
        if (File is not null)
        {
            return File;
        }

        // Climbs from the current folder up to the root first, and only then from the folder of
        // the program. The nearest match wins, so starting inside another checkout serves that
        // checkout's sample.
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content", "ads", "ads-config.json");
                if (System.IO.File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        // Reached when neither climb finds the sample; Program then asks for --file and exits with
        // 2.
        return null;
    }
}
