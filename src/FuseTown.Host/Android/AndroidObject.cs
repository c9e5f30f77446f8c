using FuseTown.Host.Diagnostics;
using FuseTown.Host.Platform;

namespace FuseTown.Host.Android;

/// <summary>
/// An object of the platform's Android interface, made by class name. On the desktop the two classes the
/// game uses are simulated: an intent holds what it asks for, and the activity hands a plain-text share
/// to <see cref="TextShare"/>. Anything else is reported in the log and answers nothing.
/// </summary>
public sealed class AndroidObject
{
    private readonly AndroidIntent? _intent;
    private readonly bool _activity;

    /// <summary>A new object of the named class, built with the constructor that takes these arguments.</summary>
    public AndroidObject(string className, params object?[] args)
    {
        ClassName = className ?? string.Empty;
        args ??= [null];
        if (!AndroidClass.Known(className, "new object"))
        {
            return;
        }

        if (className != AndroidClass.Intent || args.Length != 0)
        {
            Log.Error($"Android: {ClassName} has no constructor for these arguments.");
            return;
        }

        _intent = new AndroidIntent();
        Native = _intent;
    }

    internal AndroidObject(AndroidIntent intent)
    {
        ClassName = AndroidClass.Intent;
        _intent = intent;
        Native = intent;
    }

    private AndroidObject()
    {
        ClassName = AndroidClass.Activity;
        _activity = true;
        Native = new object();
    }

    public string ClassName { get; }

    /// <summary>False when the class was unknown or its constructor refused the arguments.</summary>
    public bool IsValid => _intent is not null || _activity;

    /// <summary>The simulated platform object behind this one (an <see cref="AndroidIntent"/> for an intent), for tools and tests.</summary>
    public object? Native { get; }

    internal static AndroidObject NewActivity() => new();

    public void Call(string method, params object?[] args)
    {
        args ??= [null];
        if (Resolve(method))
        {
            Check(ClassName, method, args, Invoke(method, args));
        }
    }

    public T? Call<T>(string method, params object?[] args)
    {
        args ??= [null];
        return Resolve(method) ? Result<T>(ClassName, method, args, Invoke(method, args)) : default;
    }

    public override string ToString() => IsValid ? $"{ClassName} {Native}" : $"{ClassName} (not available)";

    /// <summary>Unwraps a call's answer as <typeparamref name="T"/>, or reports what came back instead.</summary>
    internal static T? Result<T>(string className, string member, object?[] args, (bool Found, object? Value) call)
    {
        if (!call.Found)
        {
            Log.Error($"Android: {className} has no member {member}({Describe(args)}).");
            return default;
        }

        if (call.Value is null)
        {
            return default;
        }

        if (call.Value is T t)
        {
            return t;
        }

        Log.Error($"Android: {className}.{member} gave a {KindOf(call.Value)}, not a {typeof(T).Name}.");
        return default;
    }

    internal static void Check(string className, string member, object?[] args, (bool Found, object? Value) call)
    {
        if (!call.Found)
        {
            Log.Error($"Android: {className} has no member {member}({Describe(args)}).");
        }
    }

    /// <summary>Whether the arguments fit the parameter types; like a Java reference parameter, a null fits any.</summary>
    internal static bool Matches(object?[] args, params Type[] types)
    {
        if (args.Length != types.Length)
        {
            return false;
        }

        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is { } a && !types[i].IsInstanceOfType(a))
            {
                return false;
            }
        }

        return true;
    }

    private (bool Found, object? Value) Invoke(string method, object?[] args)
    {
        if (_activity)
        {
            if (method != "startActivity" || !Matches(args, typeof(AndroidObject)))
            {
                return (false, null);
            }

            StartActivity(args[0] as AndroidObject);
            return (true, null);
        }

        var intent = _intent!;
        switch (method)
        {
            // Setters answer the intent itself, so calls can be chained as on the device.
            case "setAction" when Matches(args, typeof(string)):
                intent.Action = (string?)args[0];
                return (true, new AndroidObject(intent));
            case "setType" when Matches(args, typeof(string)):
                intent.Type = (string?)args[0];
                return (true, new AndroidObject(intent));
            case "putExtra" when Matches(args, typeof(string), typeof(string)) || Matches(args, typeof(string), typeof(AndroidObject)):
                if (args[0] is not string key)
                {
                    return (false, null);
                }

                intent.Extras[key] = args[1];
                return (true, new AndroidObject(intent));
            case "getAction" when args.Length == 0:
                return (true, intent.Action);
            case "getType" when args.Length == 0:
                return (true, intent.Type);
            case "getStringExtra" when Matches(args, typeof(string)):
                return (true, args[0] is string k && intent.Extras.TryGetValue(k, out var v) ? v as string : null);
            default:
                return (false, null);
        }
    }

    // A plain-text share, directly or through the chooser, is what sharing means on the desktop.
    private static void StartActivity(AndroidObject? started)
    {
        if (started is not { Native: AndroidIntent intent })
        {
            Log.Warning("Android: startActivity was given no usable intent; nothing was started.");
            return;
        }

        var target = intent;
        if (intent.Action == AndroidClass.ActionChooser)
        {
            if (!intent.Extras.TryGetValue(AndroidClass.ExtraIntent, out var inner) || inner is not AndroidObject { Native: AndroidIntent innerIntent })
            {
                Log.Warning("Android: the chooser was started without an intent to choose for; nothing was shared.");
                return;
            }

            target = innerIntent;
        }

        if (target.Action != AndroidClass.ActionSend || !string.Equals(target.Type, "text/plain", StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"Android: no desktop app handles the intent {target}; nothing was started.");
            return;
        }

        if (!target.Extras.TryGetValue(AndroidClass.ExtraText, out var extra) || extra is not string text || text.Length == 0)
        {
            Log.Warning("Android: the share intent carries no text; nothing was shared.");
            return;
        }

        TextShare.Share(text);
    }

    private static string Describe(object?[] args) =>
        string.Join(", ", args.Select(a => a is null ? "null" : KindOf(a)));

    private static string KindOf(object value) => value is AndroidObject o ? o.ClassName : value.GetType().Name;

    private bool Resolve(string method)
    {
        if (!IsValid)
        {
            Log.Error($"Android: {method} was called on an unusable {ClassName} object.");
        }

        return IsValid;
    }
}
