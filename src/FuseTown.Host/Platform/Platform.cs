using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Platform;

/// <summary>The platform services the game code calls: links, quitting and the pointer lock.</summary>
public static class Platform
{
    private const int MaxUrlLength = 2048;

    private static IUrlOpener _urlOpener = DesktopPlatform.MakeUrlOpener(DesktopPlatform.Current);
    private static volatile bool _quitRequested;
    private static int _cursorLockMode;

    /// <summary>What <see cref="OpenUrl"/> hands links to. Tests and the headless host put a recorder here.</summary>
    public static IUrlOpener UrlOpener
    {
        get => Volatile.Read(ref _urlOpener);
        set => Volatile.Write(ref _urlOpener, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Set by <see cref="Quit"/>; the host loop reads it and shuts down.</summary>
    public static bool QuitRequested => _quitRequested;

    /// <summary>The pointer lock the game asks for; the window applies it.</summary>
    public static CursorLockMode CursorLockMode
    {
        get => (CursorLockMode)Volatile.Read(ref _cursorLockMode);
        set
        {
            if (!Enum.IsDefined(value))
            {
                Log.Warning($"Platform: unknown cursor lock mode {(int)value}; left at {CursorLockMode}.");
                return;
            }

            Volatile.Write(ref _cursorLockMode, (int)value);
        }
    }

    /// <summary>
    /// Opens an http, https or mailto link. Anything else, or a malformed link, is refused
    /// with a warning. True when the link was handed on.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        var problem = CheckLink(url, out var link);
        if (problem is not null)
        {
            Log.Warning($"Platform: link not opened: {problem}.");
            return false;
        }

        return UrlOpener.Open(link!);
    }

    public static void Quit()
    {
        if (!_quitRequested)
        {
            Log.Info("Platform: quit requested.");
        }

        _quitRequested = true;
    }

    /// <summary>For the host and tests that run again after a quit.</summary>
    public static void ClearQuitRequest() => _quitRequested = false;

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
