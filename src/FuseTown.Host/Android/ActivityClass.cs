using FuseTown.Host.Localization;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Android;

/// <summary>
/// The simulated host activity. Starting a plain-text share (directly or through the chooser) copies the
/// text to the clipboard and shows a short notice, which is what sharing means on the desktop.
/// </summary>
internal sealed class ActivityClass : AndroidClassModel
{
    public const string ClassName = "android.app.Activity";
    public static string CopiedNotice => Strings.Get("notice.copied");

    public static string CopyFailedNotice => Strings.Get("notice.copy_failed");

    public override string Name => ClassName;

    public override AndroidCall Call(object native, string method, object?[] args)
    {
        if (method != "startActivity" || !Matches(args, typeof(AndroidObject)))
        {
            return AndroidCall.NoSuchMember;
        }

        if (args[0] is not AndroidObject { Native: AndroidIntent intent })
        {
            Log.Warning("Android: startActivity was given no usable intent; nothing was started.");
            return AndroidCall.Void;
        }

        StartActivity(intent);
        return AndroidCall.Void;
    }

    private static void StartActivity(AndroidIntent intent)
    {
        var target = intent;
        if (intent.Action == IntentClass.ActionChooser)
        {
            if (!intent.Extras.TryGetValue(IntentClass.ExtraIntent, out var inner) || inner is not AndroidObject { Native: AndroidIntent innerIntent })
            {
                Log.Warning("Android: the chooser was started without an intent to choose for; nothing was shared.");
                return;
            }

            target = innerIntent;
        }

        if (target.Action != IntentClass.ActionSend || !string.Equals(target.Type, "text/plain", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"Android: no desktop app handles the intent {target}; nothing was started.");
            return;
        }

        if (!target.Extras.TryGetValue(IntentClass.ExtraText, out var extra) || extra is not string text || text.Length == 0)
        {
            Log.Warning("Android: the share intent carries no text; nothing was shared.");
            return;
        }

        // A headless run has no system clipboard; the game's own copy is the run's clipboard there.
        bool copied = Clipboard.Copy(text) || GameHost.Current is { Headless: true };
        Toast.Show(copied ? CopiedNotice : CopyFailedNotice);
    }
}
