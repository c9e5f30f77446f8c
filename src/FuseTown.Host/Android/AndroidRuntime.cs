using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Android;

/// <summary>
/// The classes the simulated Android platform knows, and the checks every call goes through: an unknown
/// class, field or method, or arguments of the wrong kind, is logged as an error and answers null.
/// </summary>
internal static class AndroidRuntime
{
    private static readonly Dictionary<string, AndroidClassModel> Classes = new(StringComparer.Ordinal)
    {
        [IntentClass.ClassName] = new IntentClass(),
        [ActivityClass.ClassName] = new ActivityClass(),
    };

    public static AndroidClassModel? Find(string? className, string context)
    {
        if (string.IsNullOrWhiteSpace(className))
        {
            Log.Error($"Android: {context} was asked for a class without a name.");
            return null;
        }

        if (!Classes.TryGetValue(className, out var model))
        {
            Log.Error($"Android: class \"{className}\" is not available on this platform ({context}).");
            return null;
        }

        return model;
    }

    /// <summary>Unwraps the result of a call as <typeparamref name="T"/>, or reports what came back instead.</summary>
    public static T? Result<T>(AndroidClassModel model, string member, object?[] args, AndroidCall call)
    {
        if (!call.Found)
        {
            Log.Error($"Android: {model.Name} has no member {member}({Describe(args)}).");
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

        Log.Error($"Android: {model.Name}.{member} gave a {KindOf(call.Value)}, not a {typeof(T).Name}.");
        return default;
    }

    public static void Check(AndroidClassModel model, string member, object?[] args, AndroidCall call)
    {
        if (!call.Found)
        {
            Log.Error($"Android: {model.Name} has no member {member}({Describe(args)}).");
        }
    }

    private static string Describe(object?[] args) =>
        string.Join(", ", args.Select(a => a is null ? "null" : KindOf(a)));

    private static string KindOf(object value) => value is AndroidObject o ? o.ClassName : value.GetType().Name;
}
