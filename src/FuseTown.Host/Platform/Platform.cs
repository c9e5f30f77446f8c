using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
namespace FuseTown.Host.Platform;

/// <summary>The platform calls the game code makes (links, quitting, the pointer lock), forwarded to the running host's <see cref="PlatformState"/>.</summary>
public static class Platform
{
    private const int MaxUrlLength = 2048;

    private static PlatformState State => PlatformState.For(GameHost.Running(nameof(Platform)));

    /// <summary>Where the running host hands links to. Tests and the headless host put a recorder here.</summary>
    public static IUrlOpener UrlOpener
    {
        get => State.UrlOpener;
        set => State.UrlOpener = value;
    }

    /// <summary>Set by <see cref="Quit"/>; the host loop reads it and shuts down.</summary>
    public static bool QuitRequested => State.QuitRequested;

    /// <summary>The pointer lock the game asks for; the window applies it.</summary>
    public static CursorLockMode CursorLockMode
    {
        get => State.CursorLockMode;
        set => State.CursorLockMode = value;
    }

    /// <summary>
    /// Opens an http, https or mailto link. Anything else, or a malformed link, is refused
    /// with a warning. True when the link was handed on.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        var state = State;
        var problem = CheckLink(url, out var link);
        if (problem is not null)
        {
            Log.Warning($"Platform: link not opened: {problem}.");
            return false;
        }

        bool opened = state.UrlOpener.Open(link!);
        if (!opened)
        {
            state.ReportLinkFailure(link!);
        }

        return opened;
    }

    /// <summary>A link no browser opened (said now or later, from any thread); the window tells the player.</summary>
    public static void ReportLinkFailure(string url) => State.ReportLinkFailure(url);

    public static void Quit() => State.Quit();

    /// <summary>For the host and tests that run again after a quit.</summary>
    public static void ClearQuitRequest() => State.ClearQuitRequest();

    /// <summary>Null and the link to hand on when the link is acceptable, else why not.</summary>
    internal static string? CheckLink(string? url, out string? link)
    {
        link = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            return "the link is empty";
        }

        var trimmed = url.Trim();
        if (trimmed.Length > MaxUrlLength)
        {
            return $"the link is {trimmed.Length} characters long, more than {MaxUrlLength}";
        }

        if (trimmed.Any(char.IsControl))
        {
            return "the link contains control characters";
        }

        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri))
        {
            return $"\"{LoggedUrl.Redact(trimmed)}\" is not a valid address";
        }

        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(uri.Host))
            {
                return $"\"{LoggedUrl.Redact(trimmed)}\" has no host";
            }
        }
        else if (uri.Scheme == Uri.UriSchemeMailto)
        {
            if (uri.AbsoluteUri.Length <= "mailto:".Length)
            {
                return $"\"{LoggedUrl.Redact(trimmed)}\" has no address";
            }
        }
        else
        {
            return $"\"{LoggedUrl.Redact(trimmed)}\" is not an http, https or mailto link";
        }

        // The escaped form: no blanks or quotes reach the opener.
        link = uri.AbsoluteUri;
        return null;
    }
}
