/*
 * Checks that an error signature depends on the kind of exception and the methods it came through,
 * not on its message.
 */
using System.Runtime.CompilerServices;
using FuseTown.Host.Analytics;

namespace FuseTown.Host.Tests.Analytics;

public sealed class ErrorSignatureTests
{
    [Fact]
    public void An_exceptions_frames_name_each_method_it_came_through_by_its_type_and_the_signature_ignores_the_message()
    {
        // The two throws go through different lambdas on different lines, and their signatures
        // must still match.
        var first = Catch(() => Thrower.Throw("first"));
        var second = Catch(() => Thrower.Throw("second, with other words"));

        Assert.Equal($"{typeof(Thrower).FullName}.{nameof(Thrower.Throw)}", ErrorSignature.Frames(first).First());
        Assert.Equal(ErrorSignature.Of(first), ErrorSignature.Of(second));
        // Same type and message as the first, but never thrown, so it has no stack frames.
        Assert.NotEqual(ErrorSignature.Of(first), ErrorSignature.Of(new InvalidOperationException("first")));
    }

    private static Exception Catch(Action action)
    {
        try
        {
            action();
        }
        catch (InvalidOperationException e)
        {
            return e;
        }

        throw new InvalidOperationException("nothing was thrown");
    }

    private static class Thrower
    {
        /// <summary>
        /// Inlined, this method could vanish from the stack trace, and the first frame would name
        /// its caller.
        /// </summary>
        [MethodImpl(MethodImplOptions.NoInlining)]
        public static void Throw(string message) => throw new InvalidOperationException(message);
    }
}
