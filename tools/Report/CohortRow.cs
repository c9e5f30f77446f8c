namespace FuseTown.Report;

/// <summary>Installs first seen on one UTC day and the shares seen again 1, 7 and 30 days later (null where the data does not reach).</summary>
internal sealed record CohortRow(DateOnly Day, int Installs, double? D1, double? D7, double? D30);
