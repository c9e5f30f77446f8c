namespace FuseTown.Report;

/// <summary>One crash or error signature: how often, on how many installs, the first and last build and time it was seen.</summary>
internal sealed record FaultRow(string Kind, string Signature, string What, string Message, long Count, int Installs, string FirstBuild, string LastBuild, DateTime First, DateTime Last);
