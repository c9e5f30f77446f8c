using System.Text.Json;
using FuseTown.Host.Analytics;

namespace FuseTown.Game.Analytics;

/// <summary>Coins earned or spent, why, and the balance after it.</summary>
public sealed record EconomyRecord(string Event, int Amount, string Reason, int Balance) : IAnalyticsRecord
{
    public string Kind => "economy";

    public static EconomyRecord Spend(int amount, string reason, int balance) => new("spend", amount, reason, balance);

    public static EconomyRecord Earn(int amount, string reason, int balance) => new("earn", amount, reason, balance);

    public string? Problem() =>
        Event is not ("earn" or "spend") ? $"the event \"{Event}\" is not earn or spend"
        : Amount < 0 ? "the amount is below 0"
        : string.IsNullOrEmpty(Reason) || Reason.Length > 64 ? "the reason is empty or longer than 64"
        : null;

    public void WriteFields(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString("event", Event);
        writer.WriteNumber("amount", Amount);
        writer.WriteString("reason", Reason);
        writer.WriteNumber("balance", Balance);
    }
}
