/*
 * Resolves the class name once, at construction, to a simulated model that then answers static
 * field reads and method calls. An unknown name leaves the object unusable for good, and each
 * later use logs an error instead of reaching a model.
 */
using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Android;

/// <summary>A class of the platform's Android interface, for its static fields and methods.</summary>
public sealed class AndroidClass
{
    private readonly AndroidClassModel? _model;

    public AndroidClass(string className)
    {
        ClassName = className ?? string.Empty;
        _model = AndroidRuntime.Find(className, "class lookup");
    }

    public string ClassName { get; }

    public bool IsValid => _model is not null;

    /// <summary>The value of a static field, or the default (logged) when there is none of that kind.</summary>
    public T? GetStatic<T>(string field)
    {
        if (_model is null)
        {
            Log.Error($"Android: static field {field} of the unknown class {ClassName} was read.");
            return default;
        }

        var value = _model.GetStatic(field);
        // Found decides, not Value: a field that exists but holds null goes on to the conversion
        // below.
        if (!value.Found)
        {
            Log.Error($"Android: {ClassName} has no static field {field}.");
            return default;
        }

        return AndroidRuntime.Result<T>(_model, field, [], value);
    }

    public void CallStatic(string method, params object?[] args)
    {
        // A bare null as the only argument binds to the params array itself; this makes it one
        // null argument, so args.Length is 1.
        args ??= [null];
        if (Resolve(method) is { } model)
        {
            AndroidRuntime.Check(model, method, args, model.CallStatic(method, args));
        }
    }

    public T? CallStatic<T>(string method, params object?[] args)
    {
        args ??= [null];
        // Without a model an int call gives 0, just like a real 0; IsValid tells them apart.
        return Resolve(method) is { } model ? AndroidRuntime.Result<T>(model, method, args, model.CallStatic(method, args)) : default;
    }

    private AndroidClassModel? Resolve(string method)
    {
        if (_model is null)
        {
            Log.Error($"Android: static method {method} of the unknown class {ClassName} was called.");
        }

        return _model;
    }
}
