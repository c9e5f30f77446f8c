namespace FuseTown.Host.Android;

/// <summary>The outcome of one call into the simulated Android platform.</summary>
internal readonly record struct AndroidCall(bool Found, object? Value)
{
    public static AndroidCall NoSuchMember => new(false, null);

    public static AndroidCall Void => new(true, null);

    public static AndroidCall Of(object? value) => new(true, value);
}
