namespace FuseTown.AnalyticsCollector;

/// <summary>What reading a batch gave: its records, or the status and refusal to answer with.</summary>
internal sealed record BatchReading(List<CollectedEvent>? Records, int Status, Refusal? Refusal)
{
    public static BatchReading Bad(string error) => new(null, StatusCodes.Status400BadRequest, new Refusal(error));

    public static BatchReading TooLarge(string error) => new(null, StatusCodes.Status413PayloadTooLarge, new Refusal(error));
}
