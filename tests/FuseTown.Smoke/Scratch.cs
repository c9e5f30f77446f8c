/*
 * Gives a test its own uniquely named temp folder, and on disposal deletes the whole tree, letting
 * a locked or protected file pass without failing the test.
 */
namespace FuseTown.Smoke;

/// <summary>A temporary folder for one test's data (and content), removed afterwards.</summary>
internal sealed class Scratch : IDisposable
{
    public Scratch()
    {
        Dir = Directory.CreateTempSubdirectory("fusetown-smoke-").FullName;
    }

    public string Dir { get; }

    /// <summary>
    /// Accepts nested names and folders that already exist.
    /// </summary>
    public string Sub(string name) => Directory.CreateDirectory(Path.Combine(Dir, name)).FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
