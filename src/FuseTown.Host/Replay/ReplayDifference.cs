namespace FuseTown.Host.Replay;

/// <summary>One hash entry that differs: its name, the recorded and the replayed value, and what the replay has there now.</summary>
public sealed record ReplayDifference(string Name, uint Recorded, uint Replayed, string? Note);
