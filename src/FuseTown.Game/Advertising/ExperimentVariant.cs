namespace FuseTown.Game.Advertising;

/// <summary>One arm of an experiment: its share of installs (a weight out of the experiment's 100) and the configuration keys it sets.</summary>
public sealed record ExperimentVariant(string Name, double Weight, IReadOnlyList<KeyValuePair<string, string>> Overrides);
