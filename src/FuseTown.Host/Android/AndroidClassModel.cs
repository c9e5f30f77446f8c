namespace FuseTown.Host.Android;

/// <summary>
/// One class of the simulated Android platform: its constructor, static fields and methods, and the
/// methods of its objects. A call that matches nothing answers <see cref="AndroidCall.NoSuchMember"/>.
/// </summary>
internal abstract class AndroidClassModel
{
    public abstract string Name { get; }

    public virtual AndroidCall Construct(object?[] args) => AndroidCall.NoSuchMember;

    public virtual AndroidCall GetStatic(string field) => AndroidCall.NoSuchMember;

    public virtual AndroidCall CallStatic(string method, object?[] args) => AndroidCall.NoSuchMember;

    public virtual AndroidCall Call(object native, string method, object?[] args) => AndroidCall.NoSuchMember;

    protected static bool Matches(object?[] args, params Type[] types)
    {
        if (args.Length != types.Length)
        {
            return false;
        }

        for (int i = 0; i < args.Length; i++)
        {
            // Like a Java reference parameter, a null fits any reference type.
            if (args[i] is { } a && !types[i].IsInstanceOfType(a))
            {
                return false;
            }
        }

        return true;
    }
}
