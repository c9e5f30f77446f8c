using FuseTown.Host.Analytics;

namespace FuseTown.Game.Analytics;

/// <summary>
/// The record kinds the game writes, beside the host's own (<see cref="HostRecordKinds"/>): a new kind is its
/// type (fields, rules, examples), one row here and its part of content/analytics/record.schema.json.
/// </summary>
public static class GameRecordKinds
{
    public static readonly IReadOnlyList<RecordKind> All =
    [
        LevelEventData.Examples,
        AdEventData.Examples,
        EconomyRecord.Examples,
    ];
}
