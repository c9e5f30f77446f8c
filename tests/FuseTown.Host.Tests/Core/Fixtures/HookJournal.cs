namespace FuseTown.Host.Tests.Core;

/// <summary>Hook calls of the probes, in the order they happened ("label.hook").</summary>
public static class HookJournal
{
    public static List<string> Entries { get; } = [];

    public static void Clear() => Entries.Clear();

    public static void Add(string entry) => Entries.Add(entry);

    /// <summary>The entries for one hook, without the hook name: ["a", "b"].</summary>
    public static List<string> Of(string hook) =>
        Entries.Where(e => e.EndsWith("." + hook, StringComparison.Ordinal)).Select(e => e[..e.LastIndexOf('.')]).ToList();
}
