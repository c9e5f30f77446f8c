using FuseTown.Host.Scenes;

namespace FuseTown.Game.Tests;

/// <summary>A throwaway copy of the game's content folder, for a test that changes a file of it.</summary>
internal sealed class ContentCopy : IDisposable
{
    private readonly string _top = Path.Combine(Path.GetTempPath(), "fusetown-content-" + Guid.NewGuid().ToString("N"));

    public ContentCopy()
    {
        Root = Path.Combine(_top, "content");
        var real = ContentLibrary.FindContentDir();
        foreach (var file in Directory.GetFiles(real, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(Root, Path.GetRelativePath(real, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
    }

    public string Root { get; }

    /// <summary>Rewrites the one line of a file that holds the text; fails unless exactly one does.</summary>
    public void ChangeLine(string file, string holding, Func<string, string> change)
    {
        string path = Path.Combine(Root, file);
        var lines = File.ReadAllLines(path);
        var at = Enumerable.Range(0, lines.Length).Where(i => lines[i].Contains(holding, StringComparison.Ordinal)).ToList();
        Assert.True(at.Count == 1, $"{at.Count} lines of {file} hold \"{holding}\"");
        string changed = change(lines[at[0]]);
        Assert.NotEqual(lines[at[0]], changed);
        lines[at[0]] = changed;
        File.WriteAllLines(path, lines);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_top, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
