using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace FuseTown.Host.Analytics;

/// <summary>
/// A fault's short name for counting: 8 hex digits of a hash of its text with what changes from run to run
/// (numbers, ids, temporary paths) taken out, so the same fault gets the same signature everywhere.
/// </summary>
public static partial class ErrorSignature
{
    public const int Length = 8;

    public static string Of(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string steady = Digits().Replace(Hex().Replace(text, "#"), "#");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(steady)))[..Length];
    }

    /// <summary>An exception's signature: its type and the methods it came through, without line numbers or addresses.</summary>
    public static string Of(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        return Of(exception.GetType().FullName + "\n" + string.Join("\n", Frames(exception)));
    }

    /// <summary>The methods an exception came through, innermost first, at most a dozen.</summary>
    public static IEnumerable<string> Frames(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // The frames' diagnostic names, which the natively compiled build keeps too (it has no method metadata).
        var trace = new System.Diagnostics.StackTrace(exception, fNeedFileInfo: false);
        return trace.GetFrames().Select(System.Diagnostics.DiagnosticMethodInfo.Create).OfType<System.Diagnostics.DiagnosticMethodInfo>()
            .Select(m => $"{m.DeclaringTypeName}.{m.Name}").Take(12);
    }

    [GeneratedRegex("[0-9a-fA-F]{8,}")]
    private static partial Regex Hex();

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();
}
