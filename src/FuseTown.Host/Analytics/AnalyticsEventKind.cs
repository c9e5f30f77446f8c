namespace FuseTown.Host;

public enum AnalyticsEventKind
{
    Design,
    Progression,
}
