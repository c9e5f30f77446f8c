using System.Collections;

namespace FuseTown.Host.Scenes;

/// <summary>
/// Makes the arrays and lists of one element type that scene fields hold. Written at build time for every
/// such field (FuseTown.SourceGen), so the native code for <c>T[]</c> and <c>List&lt;T&gt;</c> of a value type
/// exists in a natively compiled build instead of being asked for at run time.
/// </summary>
public sealed class CollectionType
{
    private readonly Func<int, Array> _array;
    private readonly Func<IList> _list;
    private readonly Func<object, IList> _copy;

    private CollectionType(Type element, Func<int, Array> array, Func<IList> list, Func<object, IList> copy)
    {
        Element = element;
        _array = array;
        _list = list;
        _copy = copy;
    }

    public Type Element { get; }

    public static CollectionType Of<T>() =>
        new(typeof(T), static n => new T[n], static () => new List<T>(), static source => new List<T>((List<T>)source));

    public Array MakeArray(int length) => _array(length);

    public IList MakeList() => _list();

    /// <summary>A new list with the items of <paramref name="source"/>, a <c>List&lt;T&gt;</c> of this element type.</summary>
    public IList CopyList(object source) => _copy(source);
}
