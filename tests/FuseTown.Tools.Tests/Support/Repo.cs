/*
 * Locates the repository by walking up from the test's output folder to the first directory
 * holding FuseTown.slnx. The walk runs once, when the type is initialised, and throws if it passes
 * the drive's root.
 */
namespace FuseTown.Tools.Tests.Support;

/// <summary>Finds files of the repository from the test's output folder.</summary>
internal static class Repo
{
    public static string Root { get; } = FindRoot();

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FuseTown.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("No FuseTown.slnx above " + AppContext.BaseDirectory);
    }
}
