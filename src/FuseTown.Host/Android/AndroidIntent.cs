namespace FuseTown.Host.Android;

/// <summary>The state of a simulated intent: what it asks for and the extras it carries.</summary>
public sealed class AndroidIntent
{
    public string? Action { get; set; }

    public string? Type { get; set; }

    /// <summary>Extras by key; values are texts or other Android objects (a chooser's target intent).</summary>
    public Dictionary<string, object?> Extras { get; } = new(StringComparer.Ordinal);

    public override string ToString() => $"{{action {Action ?? "none"}, type {Type ?? "none"}, {Extras.Count} extras}}";
}
