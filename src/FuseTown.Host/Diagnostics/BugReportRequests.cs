using FuseTown.Host.Objects;

namespace FuseTown.Host.Diagnostics;

/// <summary>
/// A bug report asked for (a key, the pause panel's button), written by whoever can: the window takes
/// its screenshot at the end of the frame and hands the request on.
/// </summary>
public sealed class BugReportRequests
{
    private string? _pending;

    public static BugReportRequests For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<BugReportRequests>() ?? host.AddService(new BugReportRequests());
    }

    /// <summary>How the report was asked for ("F8", "the pause panel"); one at a time.</summary>
    public void Ask(string how) => _pending ??= how;

    public string? Take()
    {
        var how = _pending;
        _pending = null;
        return how;
    }
}
