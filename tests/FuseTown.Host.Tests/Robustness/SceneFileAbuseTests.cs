using FuseTown.Host.Tests.Core;
using FuseTown.Host.Scenes;

namespace FuseTown.Host.Tests.Robustness;

/// <summary>
/// Scene files that would take the reader down rather than merely being wrong: nesting deep enough to
/// overflow the stack, objects that contain themselves through an alias, alias trees that multiply, and
/// malformed text on which the YAML reader throws errors of its own. Each must fail as a broken file does,
/// naming the file and a line.
/// </summary>
public sealed class SceneFileAbuseTests
{
    public static TheoryData<string, string, string> Files => new()
    {
        { "deep flow nesting", "objects: [{name: A, components: [{type: ValueBag, words: " + new string('[', 200_000) + new string(']', 200_000) + "}]}]", "levels" },
        { "deep block nesting", "objects:\n" + string.Concat(Enumerable.Range(0, 400).Select(i => new string(' ', 2 * i) + "- children:\n")), "levels" },
        { "an object inside itself", "objects: &all [{name: A, children: *all}]", "&all" },
        { "a record inside itself", "objects: [{name: A, components: [{type: ValueBag, settings: &s {lives: 1, label: *s}}]}]", "&s" },
        { "a tree that doubles at each level", Doubling(40), "&a0" },
        { "an anchor alone", "objects: [&x {name: A}]", "&x" },
        { "an alias alone", "objects: [{name: A, tag: *x}]", "*x" },

        // Malformed text on which the YAML reader itself trips with an exception of its own.
        { "a key line broken in two", "objects:\n  - name: A\n    components:\n      - objects\n:\n", "not valid YAML" },
        { "an empty key before a key", "objects:\n  - name: A\n    components:\n      - : name: B\n", "not valid YAML" },
        { "a flow mapping broken across lines", "objects:\n  - name: A\n    components:\n      - Logo: {\n$ref: Canvas/Logo}\n", "not valid YAML" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_that_would_take_the_reader_down_fails_like_a_broken_one(string what, string yaml, string named)
    {
        var content = new ContentLibrary(CoreRig.ContentDir, [typeof(CoreRig).Assembly]);
        content.AddSceneText("Abuse", yaml);

        var e = Assert.Throws<SceneLoadException>(() => content.GetScene("Abuse"));

        Assert.Equal("Abuse.yaml", e.File);
        Assert.StartsWith("Abuse.yaml:", e.Message, StringComparison.Ordinal);
        Assert.True(e.Problem.Contains(named, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    // A{k} and B{k} each hold A{k-1} and B{k-1}: 2^levels objects from a few lines.
    private static string Doubling(int levels)
    {
        var lines = new List<string> { "objects:", "  - name: Root", "    children:", "      - &a0 {name: A}", "      - &b0 {name: B}" };
        for (int k = 1; k <= levels; k++)
        {
            lines.Add($"      - &a{k} {{name: A{k}, children: [*a{k - 1}, *b{k - 1}]}}");
            lines.Add($"      - &b{k} {{name: B{k}, children: [*a{k - 1}, *b{k - 1}]}}");
        }

        return string.Join("\n", lines) + "\n";
    }
}
