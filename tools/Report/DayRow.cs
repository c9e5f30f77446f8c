namespace FuseTown.Report;

/// <summary>
/// One UTC day: sessions that began, installs first seen, installs active; and of the installs first seen
/// that day, how many came back the next day (null when the data does not reach the next day).
/// </summary>
internal sealed record DayRow(DateOnly Day, int Sessions, int NewInstalls, int ActiveInstalls, int? ReturnedNextDay)
{
    public double? Day1Return => ReturnedNextDay is { } returned && NewInstalls > 0 ? (double)returned / NewInstalls : null;
}
