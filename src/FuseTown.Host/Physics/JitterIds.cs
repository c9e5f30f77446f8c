using System.Runtime.CompilerServices;
using Jitter2;

namespace FuseTown.Host.Physics;

/// <summary>
/// Jitter numbers its worlds, bodies and shapes from one counter for the whole process, and the order in
/// which it solves contacts follows those numbers. Each of our worlds keeps a counter of its own and
/// lends it to Jitter while it makes things, so a run numbers its bodies the same way however many
/// other hosts ran before it or run beside it, and a replay solves its contacts as the recording did.
/// </summary>
internal sealed class JitterIds
{
    private static readonly Lock Gate = new();
    private ulong _next;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "_idCounter")]
    private static extern ref ulong Counter(World? world);

    /// <summary>Makes something with this world's numbers; nothing else in the process takes one meanwhile.</summary>
    public T Make<T, TArg>(TArg arg, Func<TArg, T> make)
    {
        lock (Gate)
        {
            ref ulong counter = ref Counter(null);
            ulong saved = counter;
            counter = _next;
            try
            {
                return make(arg);
            }
            finally
            {
                _next = counter;
                counter = Math.Max(saved, counter);
            }
        }
    }
}
