using FuseTown.Host.Android;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Platform;

/// <summary>
/// Sharing a text on the desktop: there is no share sheet, so the text goes to the clipboard for the
/// player to paste where they like, and a short notice says whether it got there.
/// </summary>
public static class TextShare
{
    private static string CopiedNotice => Strings.Get("notice.copied");

    private static string CopyFailedNotice => Strings.Get("notice.copy_failed");

    public static void Share(string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(text);

        // A headless run has no system clipboard; the game's own copy is the run's clipboard there.
        bool copied = Clipboard.Copy(text) || GameHost.Current is { Headless: true };
        Toast.Show(copied ? CopiedNotice : CopyFailedNotice);
    }
}
