namespace FuseTown.Report;

/// <summary>Coins earned or spent for one reason within one build, platform or variant.</summary>
internal sealed record SplitEconomyRow(string Dimension, string Value, EconomyRow Row);
