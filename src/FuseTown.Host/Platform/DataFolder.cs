using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Platform;

/// <summary>
/// The data folder, made if need be and held by this copy of the game: a second copy on the same
/// folder would overwrite the first one's progress, so it is told the game is already running.
/// The hold is an exclusive lock on "fusetown.lock" inside; the system drops it when the process ends,
/// however it ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>Exit code: the folder cannot be made or written.</summary>
    public const int CannotUseCode = 6;

    /// <summary>Exit code: another copy of the game holds the folder.</summary>
    public const int AlreadyRunningCode = 7;

    public const string LockFileName = "fusetown.lock";

    private readonly FileStream _lock;

    private DataFolder(string path, FileStream held)
    {
        Path = path;
        _lock = held;
    }

    public string Path { get; }

    /// <summary>
    /// Makes and takes the folder. Null when it cannot: then <paramref name="problem"/> is one line for
    /// the player saying which folder and why, and <paramref name="exitCode"/> the code to end with.
    /// A second copy touches nothing in the folder.
    /// </summary>
    public static DataFolder? Open(string path, out string problem, out int exitCode)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        problem = "";
        exitCode = 0;
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            exitCode = CannotUseCode;
            problem = FileInTheWay(path) is { } file
                ? $"Fuse Town cannot make its data folder {path}: {file} is a file, not a folder. Move it away, or set FUSETOWN_DATA_DIR to another folder."
                : $"Fuse Town cannot make its data folder {path}: {Reason(e)}. Set FUSETOWN_DATA_DIR to a folder you can write to.";
            return null;
        }

        string lockPath = System.IO.Path.Combine(path, LockFileName);
        try
        {
            return new DataFolder(path, OpenLock(lockPath));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            exitCode = AlreadyRunningCode;
            problem = $"Fuse Town is already running with the data folder {path}. Close the other copy first; this one changes nothing.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            exitCode = CannotUseCode;
            problem = $"Fuse Town cannot write in its data folder {path}: {Reason(e)}. Set FUSETOWN_DATA_DIR to a folder you can write to.";
            return null;
        }
    }

    public void Dispose() => _lock.Dispose();

    // The lock file is never reached through a link: a link planted in its place (to a file elsewhere,
    // which opening would create or lock) is removed and a plain file made. CreateNew does not follow links.
    private static FileStream OpenLock(string lockPath)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(lockPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 3 && (new FileInfo(lockPath).LinkTarget is not null || File.Exists(lockPath) || Directory.Exists(lockPath)))
            {
                var info = new FileInfo(lockPath);
                if (info.LinkTarget is not null)
                {
                    Log.Warning($"The data folder's {LockFileName} is a link to {info.LinkTarget}; the link is removed and a plain lock file made.");
                    File.Delete(lockPath);
                    continue;
                }

                if (Directory.Exists(lockPath))
                {
                    throw new IOException($"{lockPath} is a folder, not the lock file");
                }

                return new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
        }
    }

    // EWOULDBLOCK on Linux and macOS, a sharing violation on Windows.
    private static bool IsHeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    private static string Reason(Exception e) => e is UnauthorizedAccessException ? "permission denied" : e.Message.TrimEnd('.');

    private static string? FileInTheWay(string path)
    {
        for (var dir = path; !string.IsNullOrEmpty(dir); dir = System.IO.Path.GetDirectoryName(dir))
        {
            if (File.Exists(dir))
            {
                return dir;
            }
        }

        return null;
    }
}
