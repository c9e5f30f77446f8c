using System.Globalization;
using FuseTown.Host.Diagnostics;
using YamlDotNet.RepresentationModel;

namespace FuseTown.Host.Localization;

/// <summary>
/// One language's player-facing texts, from content/strings/&lt;code&gt;.yaml: a flat map of key to
/// message (ICU-style placeholders, see <see cref="MessageFormat"/>). Read once per process.
/// </summary>
public sealed class StringTable
{
    public const string Folder = "strings";

    private readonly Dictionary<string, string> _texts;
    private readonly Dictionary<string, MessageFormat> _formats = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public StringTable(string code, IReadOnlyDictionary<string, string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        Code = code;
        _texts = new Dictionary<string, string>(texts, StringComparer.Ordinal);
        Culture = NumberCulture(code);
    }

    /// <summary>The language code, "en" or "de".</summary>
    public string Code { get; }

    /// <summary>How numbers are written in this language (the build carries no culture data).</summary>
    public IFormatProvider Culture { get; }

    public IReadOnlyCollection<string> Keys => _texts.Keys;

    public bool Has(string key) => _texts.ContainsKey(key);

    /// <summary>The message as written in the table, or null.</summary>
    public string? Raw(string key) => _texts.GetValueOrDefault(key);

    /// <summary>The parsed message, made once per key.</summary>
    public MessageFormat? Message(string key)
    {
        lock (_gate)
        {
            if (_formats.TryGetValue(key, out var f))
            {
                return f;
            }

            if (!_texts.TryGetValue(key, out var text))
            {
                return null;
            }

            f = MessageFormat.Parse(text);
            _formats[key] = f;
            return f;
        }
    }

    /// <summary>Reads a table file; entries that are not plain texts are reported and left out.</summary>
    public static StringTable Load(string path, string code)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var yaml = new YamlStream();
        using (var reader = new StreamReader(path))
        {
            yaml.Load(reader);
        }

        if (yaml.Documents.Count > 0 && yaml.Documents[0].RootNode is YamlMappingNode map)
        {
            foreach (var (k, v) in map.Children)
            {
                if (k is YamlScalarNode { Value: { } key } && v is YamlScalarNode { Value: { } value })
                {
                    texts[key] = value;
                }
                else
                {
                    Log.Warning($"Texts: {path} line {k.Start.Line} is not a key with a text; it is left out.");
                }
            }
        }

        return new StringTable(code, texts);
    }

    private static NumberFormatInfo NumberCulture(string code)
    {
        if (code == "de")
        {
            var n = (NumberFormatInfo)NumberFormatInfo.InvariantInfo.Clone();
            n.NumberDecimalSeparator = ",";
            n.NumberGroupSeparator = ".";
            return NumberFormatInfo.ReadOnly(n);
        }

        return NumberFormatInfo.InvariantInfo;
    }
}
