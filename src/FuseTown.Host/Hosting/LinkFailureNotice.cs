using FuseTown.Host.Localization;
using FuseTown.Host.Android;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Hosting;

/// <summary>Tells the player on screen when no browser opened a link, shows the link and copies it for pasting.</summary>
public sealed class LinkFailureNotice : IHostService
{
    public void FrameStart(GameHost host)
    {
        var platform = Platform.PlatformState.For(host);
        while (platform.TryTakeFailedLink(out var url))
        {
            bool copied = Clipboard.Copy(url);
            Toast.Show(Strings.Format(copied ? "notice.link_copied" : "notice.link", ("url", url)), 10);
        }
    }
}
