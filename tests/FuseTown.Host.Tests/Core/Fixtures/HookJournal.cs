namespace FuseTown.Host.Tests.Core;

/// <summary>
/// Hook calls of the probes, in the order they happened ("label.hook"). Each test has its own journal
/// (it flows with the test, like the running host), so tests can run side by side.
/// </summary>
public static class HookJournal
{
    private static readonly AsyncLocal<List<string>> Journal = new();

    public static List<string> Entries => Journal.Value ??= [];

    public static void Clear() => Journal.Value = [];

    public static void Add(string entry) => Entries.Add(entry);

    /// <summary>The entries for one hook, without the hook name: ["a", "b"].</summary>
    public static List<string> Of(string hook) =>
        Entries.Where(e => e.EndsWith("." + hook, StringComparison.Ordinal)).Select(e => e[..e.LastIndexOf('.')]).ToList();
}
