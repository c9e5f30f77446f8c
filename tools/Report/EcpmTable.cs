using System.Text.Json;

namespace FuseTown.Report;

/// <summary>
/// What a thousand shows earn, per network and format, from a small JSON file
/// (<c>{"AdMob": {"interstitial": 6.5, "rewarded": 11, "banner": 0.4}, "Unity": {...}}</c>), in the
/// studio's currency. A network or format the file leaves out earns nothing in the estimate.
/// </summary>
internal sealed class EcpmTable
{
    private readonly Dictionary<(string Network, string Format), double> _ecpm = [];

    public static EcpmTable None { get; } = new();

    public string? Source { get; private init; }

    public bool IsEmpty => _ecpm.Count == 0;

    /// <exception cref="FormatException">The file is not such a table.</exception>
    public static EcpmTable Read(string path)
    {
        var table = new EcpmTable { Source = path };
        var info = new FileInfo(path);
        if (info.Exists && info.Length > 64 * 1024)
        {
            throw new FormatException($"{path} is {info.Length} bytes; an eCPM table is a few lines");
        }

        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException($"{path} is not a JSON object of networks");
            }

            foreach (var network in document.RootElement.EnumerateObject())
            {
                if (network.Value.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException($"{path}: \"{network.Name}\" is not an object of formats");
                }

                foreach (var format in network.Value.EnumerateObject())
                {
                    if (format.Value.ValueKind != JsonValueKind.Number || !format.Value.TryGetDouble(out double value) || !double.IsFinite(value) || value < 0)
                    {
                        throw new FormatException($"{path}: \"{network.Name}\".\"{format.Name}\" is not a number of 0 or more");
                    }

                    table._ecpm[(network.Name, format.Name)] = value;
                }
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"{path} is not JSON: {e.Message}", e);
        }

        return table;
    }

    /// <summary>What one show earns.</summary>
    public double PerShow(string? network, string? format) =>
        network is null || format is null ? 0 : _ecpm.GetValueOrDefault((network, format)) / 1000;
}
