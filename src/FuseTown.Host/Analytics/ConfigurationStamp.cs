namespace FuseTown.Host.Analytics;

/// <summary>
/// Which remote configuration a record was made under: its version and the variant of each experiment
/// this install was given. Stamped in the envelope of every record queued once it is known.
/// </summary>
public sealed record ConfigurationStamp(string Version, IReadOnlyList<KeyValuePair<string, string>> Variants);
