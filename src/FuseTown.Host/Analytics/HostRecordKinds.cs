namespace FuseTown.Host.Analytics;

/// <summary>The record kinds the host itself writes; the game declares its own beside them (GameRecordKinds).</summary>
public static class HostRecordKinds
{
    public static readonly IReadOnlyList<RecordKind> All = [SessionRecord.Examples, FaultRecord.Errors, FaultRecord.Crashes, SettingsRecord.Examples];
}
