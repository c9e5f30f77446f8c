using System.Runtime.CompilerServices;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;

namespace FuseTown.Host.Tests.Core;

/// <summary>The test content folder (found from this source file) and hosts over it.</summary>
public static class CoreRig
{
    public static string ContentDir { get; } = Locate();

    /// <summary>The parsed test content, shared by every test.</summary>
    public static ContentLibrary Content => HeadlessHost.Content(ContentDir, typeof(CoreRig).Assembly);

    /// <summary>A fresh headless host with an empty journal; dispose it at the end of the test.</summary>
    public static HeadlessHost NewHost(float step = 1f / 60f)
    {
        HookJournal.Clear();
        return new HeadlessHost(Content, step);
    }

    public static HeadlessHost Load(string scene, float step = 1f / 60f)
    {
        var h = NewHost(step);
        h.LoadScene(scene);
        return h;
    }

    private static string Locate([CallerFilePath] string here = "")
    {
        var dir = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Content"));
        if (!Directory.Exists(Path.Combine(dir, "scenes")))
        {
            throw new DirectoryNotFoundException("Test content not found at " + dir);
        }

        return dir;
    }
}
