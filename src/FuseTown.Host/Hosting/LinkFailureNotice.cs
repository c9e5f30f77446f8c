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
            Toast.Show(copied ? $"No browser could be opened. The link is copied: {url}" : $"No browser could be opened. The link: {url}", 10);
        }
    }
}
