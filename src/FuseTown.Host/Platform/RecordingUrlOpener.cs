/*
 * Collects links in call order, duplicates included, with one lock guarding both the adding and
 * the reading.
 */
namespace FuseTown.Host.Platform;

/// <summary>Opens nothing; remembers the links it was given.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly object _gate = new();
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> Opened
    {
        get
        {
            lock (_gate)
            {
                // A copy, so the caller can enumerate it while Open adds more.
                return [.. _opened];
            }
        }
    }

    public bool Open(string url)
    {
        lock (_gate)
        {
            _opened.Add(url);
        }

        return true;
    }
}
