using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Android;

/// <summary>
/// An object of the platform's Android interface, made by class name. On the desktop the few classes the
/// game uses are simulated; anything else is reported in the log and the object does nothing.
/// </summary>
public sealed class AndroidObject
{
    private readonly AndroidClassModel? _model;

    /// <summary>A new object of the named class, built with the constructor that takes these arguments.</summary>
    public AndroidObject(string className, params object?[] args)
    {
        ClassName = className ?? string.Empty;
        args ??= [null];
        _model = AndroidRuntime.Find(className, "new object");
        if (_model is null)
        {
            return;
        }

        var made = _model.Construct(args);
        if (!made.Found || made.Value is null)
        {
            Log.Error($"Android: {ClassName} has no constructor for these arguments.");
            _model = null;
            return;
        }

        Native = made.Value;
    }

    internal AndroidObject(AndroidClassModel model, object native)
    {
        _model = model;
        ClassName = model.Name;
        Native = native;
    }

    public string ClassName { get; }

    /// <summary>False when the class was unknown or its constructor refused the arguments.</summary>
    public bool IsValid => _model is not null;

    /// <summary>The simulated platform object behind this one (an <see cref="AndroidIntent"/> for an intent), for tools and tests.</summary>
    public object? Native { get; }

    public void Call(string method, params object?[] args)
    {
        args ??= [null];
        if (Resolve(method) is { } model)
        {
            AndroidRuntime.Check(model, method, args, model.Call(Native!, method, args));
        }
    }

    public T? Call<T>(string method, params object?[] args)
    {
        args ??= [null];
        return Resolve(method) is { } model ? AndroidRuntime.Result<T>(model, method, args, model.Call(Native!, method, args)) : default;
    }

    public override string ToString() => IsValid ? $"{ClassName} {Native}" : $"{ClassName} (not available)";

    private AndroidClassModel? Resolve(string method)
    {
        if (_model is null)
        {
            Log.Error($"Android: {method} was called on an unusable {ClassName} object.");
        }

        return _model;
    }
}
