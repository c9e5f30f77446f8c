using System.Globalization;

namespace FuseTown.Tools;

/// <summary>
/// Reads a tool's command line: switches that stand alone, and options that take the next argument and
/// say what is wrong with it. The first argument that makes no sense stops the reading with one line.
/// </summary>
internal sealed class OptionReader
{
    private readonly Dictionary<string, Action> _switches = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<string, string?>> _options = new(StringComparer.Ordinal);

    /// <summary>A switch, under each of its names (--help and -h).</summary>
    public OptionReader Switch(Action set, params string[] names)
    {
        foreach (string name in names)
        {
            _switches.Add(name, set);
        }

        return this;
    }

    /// <summary>An option with a value: <paramref name="take"/> keeps the value and returns null, or says what is wrong with it.</summary>
    public OptionReader Option(string name, Func<string, string?> take)
    {
        _options.Add(name, take);
        return this;
    }

    /// <summary>False, with <paramref name="error"/> set, at the first argument that makes no sense.</summary>
    public bool Read(IReadOnlyList<string> args, out string error)
    {
        ArgumentNullException.ThrowIfNull(args);
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (_switches.TryGetValue(arg, out var set))
            {
                set();
                continue;
            }

            // An option's value is the next argument, whatever it looks like; one that is last has none.
            if (i + 1 >= args.Count)
            {
                error = arg.StartsWith("--", StringComparison.Ordinal) ? $"{arg} needs a value." : $"Unknown argument \"{arg}\".";
                return false;
            }

            string value = args[++i];
            if (!_options.TryGetValue(arg, out var take))
            {
                error = $"Unknown argument \"{arg}\".";
                return false;
            }

            if (take(value) is { } wrong)
            {
                error = wrong;
                return false;
            }
        }

        return true;
    }

    /// <summary>--port's value: a number from 0 to 65535 (0 picks a free port).</summary>
    public static string? Port(string value, Action<int> set)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
        {
            return $"--port wants a number from 0 to 65535, not \"{value}\".";
        }

        set(port);
        return null;
    }
}
