/*
 * Answers script-style calls on an intent by matching member names and argument kinds, and reports
 * anything unmatched as NoSuchMember, which AndroidRuntime turns into a log line. Construct makes
 * an empty AndroidIntent, which holds the action, type and extras; the class object keeps no state
 * of its own. Call receives that same intent back as its native argument and reads or changes it
 * in place. CallStatic builds a chooser by filing the target intent and the title among a new
 * intent's extras, under the same keys GetStatic gives out.
 */
namespace FuseTown.Host.Android;

/// <summary>The simulated "android.content.Intent": actions, a type, text extras and the system chooser.</summary>
internal sealed class IntentClass : AndroidClassModel
{
    public const string ClassName = "android.content.Intent";
    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionChooser = "android.intent.action.CHOOSER";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraIntent = "android.intent.extra.INTENT";
    public const string ExtraTitle = "android.intent.extra.TITLE";

    public override string Name => ClassName;

    public override AndroidCall Construct(object?[] args) =>
        args.Length == 0 ? AndroidCall.Of(new AndroidIntent()) : AndroidCall.NoSuchMember;

    public override AndroidCall GetStatic(string field) => field switch
    {
        "ACTION_SEND" => AndroidCall.Of(ActionSend),
        "ACTION_CHOOSER" => AndroidCall.Of(ActionChooser),
        "EXTRA_TEXT" => AndroidCall.Of(ExtraText),
        "EXTRA_INTENT" => AndroidCall.Of(ExtraIntent),
        "EXTRA_TITLE" => AndroidCall.Of(ExtraTitle),
        _ => AndroidCall.NoSuchMember,
    };

    public override AndroidCall CallStatic(string method, object?[] args)
    {
        // Both the name and the argument kinds must fit, so a wrong argument list gets the same
        // answer as an unknown method.
        if (method == "createChooser" && Matches(args, typeof(AndroidObject), typeof(string)))
        {
            var chooser = new AndroidIntent { Action = ActionChooser };
            chooser.Extras[ExtraIntent] = args[0];
            chooser.Extras[ExtraTitle] = args[1];
            return AndroidCall.Of(new AndroidObject(this, chooser));
        }

        return AndroidCall.NoSuchMember;
    }

    /// <summary>
    /// The native argument must be an AndroidIntent, or the cast throws. Setters put that same
    /// intent in a new AndroidObject, so wrappers differ but share one state.
    /// </summary>
    public override AndroidCall Call(object native, string method, object?[] args)
    {
        var intent = (AndroidIntent)native;
        switch (method)
        {
            // Setters answer the intent itself, so calls can be chained as on the device.
            case "setAction" when Matches(args, typeof(string)):
                intent.Action = (string?)args[0];
                return AndroidCall.Of(new AndroidObject(this, intent));
            case "setType" when Matches(args, typeof(string)):
                intent.Type = (string?)args[0];
                return AndroidCall.Of(new AndroidObject(this, intent));
            case "putExtra" when Matches(args, typeof(string), typeof(string)) || Matches(args, typeof(string), typeof(AndroidObject)):
                // A null key has nothing to be filed under, so it is answered like an unknown
                // member.
                if (args[0] is not string key)
                {
                    return AndroidCall.NoSuchMember;
                }

                intent.Extras[key] = args[1];
                return AndroidCall.Of(new AndroidObject(this, intent));
            case "getAction" when args.Length == 0:
                return AndroidCall.Of(intent.Action);
            case "getType" when args.Length == 0:
                return AndroidCall.Of(intent.Type);
            case "getStringExtra" when Matches(args, typeof(string)):
                // A missing key, or an extra that is not text such as a nested intent, gives null
                // as the value of a known method, not NoSuchMember.
                return AndroidCall.Of(args[0] is string k && intent.Extras.TryGetValue(k, out var v) ? v as string : null);
            default:
                return AndroidCall.NoSuchMember;
        }
    }
}
