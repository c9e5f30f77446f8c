namespace FuseTown.Host.Replay;

/// <summary>One HTTP GET the run made (the ad configuration), answered the same way on playback.</summary>
public sealed record ReplayFetch(string Url, bool Success, int Status, string Body, string Error);
