namespace FuseTown.Report;

/// <summary>Coins earned or spent for one reason: how many times and how many coins.</summary>
internal sealed record EconomyRow(string Event, string Reason, long Times, long Coins);
