/*
 * Gives a test its own temporary content folder holding just the given clip recipes, and deletes
 * it with all its contents on disposal.
 */
using FuseTown.Host.Audio;
namespace FuseTown.Host.Tests.Audio;

/// <summary>A fresh folder laid out like the content folder, removed on Dispose.</summary>
internal sealed class ContentScratch : IDisposable
{
    public ContentScratch(string clipsYaml)
    {
        // The GUID keeps tests that run side by side out of each other's folders.
        Dir = Path.Combine(Path.GetTempPath(), "fusetown-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Dir, "audio"));
        File.WriteAllText(Path.Combine(Dir, ClipLibrary.RecipeFile), clipsYaml);
    }

    public string Dir { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
