using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Android;

/// <summary>A class of the platform's Android interface, for its static fields and methods.</summary>
public sealed class AndroidClass
{
    // The two classes the game reaches, and the intent's constants as the platform spells them.
    internal const string Intent = "android.content.Intent";
    internal const string Activity = "android.app.Activity";
    internal const string ActionSend = "android.intent.action.SEND";
    internal const string ActionChooser = "android.intent.action.CHOOSER";
    internal const string ExtraText = "android.intent.extra.TEXT";
    internal const string ExtraIntent = "android.intent.extra.INTENT";
    internal const string ExtraTitle = "android.intent.extra.TITLE";

    private readonly bool _known;

    public AndroidClass(string className)
    {
        ClassName = className ?? string.Empty;
        _known = Known(className, "class lookup");
    }

    public string ClassName { get; }

    public bool IsValid => _known;

    /// <summary>The value of a static field, or the default (logged) when there is none of that kind.</summary>
    public T? GetStatic<T>(string field)
    {
        if (!_known)
        {
            Log.Error($"Android: static field {field} of the unknown class {ClassName} was read.");
            return default;
        }

        string? value = ClassName != Intent ? null : field switch
        {
            "ACTION_SEND" => ActionSend,
            "ACTION_CHOOSER" => ActionChooser,
            "EXTRA_TEXT" => ExtraText,
            "EXTRA_INTENT" => ExtraIntent,
            "EXTRA_TITLE" => ExtraTitle,
            _ => null,
        };
        if (value is null)
        {
            Log.Error($"Android: {ClassName} has no static field {field}.");
            return default;
        }

        return AndroidObject.Result<T>(ClassName, field, [], (true, value));
    }

    public void CallStatic(string method, params object?[] args)
    {
        args ??= [null];
        if (Resolve(method))
        {
            AndroidObject.Check(ClassName, method, args, Invoke(method, args));
        }
    }

    public T? CallStatic<T>(string method, params object?[] args)
    {
        args ??= [null];
        return Resolve(method) ? AndroidObject.Result<T>(ClassName, method, args, Invoke(method, args)) : default;
    }

    /// <summary>Whether the desktop knows the class; an unknown or empty name is logged.</summary>
    internal static bool Known(string? className, string context)
    {
        if (string.IsNullOrWhiteSpace(className))
        {
            Log.Error($"Android: {context} was asked for a class without a name.");
            return false;
        }

        if (className is not (Intent or Activity))
        {
            Log.Error($"Android: class \"{className}\" is not available on this platform ({context}).");
            return false;
        }

        return true;
    }

    // The chooser wraps the intent to share, with the sheet's title.
    private (bool Found, object? Value) Invoke(string method, object?[] args)
    {
        if (ClassName == Intent && method == "createChooser" && AndroidObject.Matches(args, typeof(AndroidObject), typeof(string)))
        {
            var chooser = new AndroidIntent { Action = ActionChooser };
            chooser.Extras[ExtraIntent] = args[0];
            chooser.Extras[ExtraTitle] = args[1];
            return (true, new AndroidObject(chooser));
        }

        return (false, null);
    }

    private bool Resolve(string method)
    {
        if (!_known)
        {
            Log.Error($"Android: static method {method} of the unknown class {ClassName} was called.");
        }

        return _known;
    }
}
