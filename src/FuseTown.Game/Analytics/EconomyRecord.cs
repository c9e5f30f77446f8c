/*
 * Turns one coin movement into an analytics record: the factories fix the event text, Problem
 * checks the values and WriteFields puts them out as JSON. Neither building nor writing runs the
 * check, so a caller that needs a valid record calls Problem first.
 */
using System.Text.Json;
using FuseTown.Host.Analytics;

namespace FuseTown.Game.Analytics;

/// <summary>Coins earned or spent, why, and the balance after it.</summary>
public sealed record EconomyRecord(string Event, int Amount, string Reason, int Balance) : IAnalyticsRecord
{
    /// <summary>Good and bad economy records, for the tests that hold these rules and the schema's to each other.</summary>
    public static readonly RecordKind Examples = new("economy",
        [Spend(200, "shop", 300), Earn(50, "level win", 850), Earn(0, new string('r', 200), -10)],
        [new EconomyRecord("steal", 5, "shop", 0), Spend(-1, "shop", 0), Earn(5, "", 0), Earn(5, new string('r', 201), 0)]);

    public string Kind => "economy";

    /// <summary>
    /// The amount stays positive for a spend, as the event text carries the direction: 200 coins
    /// spent is 200, not -200.
    /// </summary>
    public static EconomyRecord Spend(int amount, string reason, int balance) => new("spend", amount, reason, balance);

    public static EconomyRecord Earn(int amount, string reason, int balance) => new("earn", amount, reason, balance);

    /// <summary>
    /// Returns the first broken rule, or null when the record is good. Amount 0 and a 200-character
    /// reason pass; the balance is not checked, so -10 passes too.
    /// </summary>
    public string? Problem() =>
        Event is not ("earn" or "spend") ? $"the event \"{Event}\" is not earn or spend"
        : Amount < 0 ? "the amount is below 0"
        : string.IsNullOrEmpty(Reason) || Reason.Length > 200 ? "the reason is empty or longer than 200"
        : null;

    /// <summary>
    /// Writes bare properties with no braces, so the caller must have a JSON object open on the
    /// writer.
    /// </summary>
    public void WriteFields(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString("event", Event);
        writer.WriteNumber("amount", Amount);
        writer.WriteString("reason", Reason);
        writer.WriteNumber("balance", Balance);
    }
}
