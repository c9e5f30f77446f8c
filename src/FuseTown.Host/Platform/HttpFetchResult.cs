namespace FuseTown.Host.Platform;

/// <summary>
/// The outcome of one GET. StatusCode is 0 when no answer came; Body is the text of a
/// successful answer (empty otherwise); Error says what went wrong (empty on success).
/// </summary>
public sealed record HttpFetchResult(bool Success, int StatusCode, string Body, string Error)
{
    internal static HttpFetchResult Failed(string error, int statusCode = 0) => new(false, statusCode, "", error);
}
