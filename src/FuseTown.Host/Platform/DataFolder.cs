using FuseTown.Host.Localization;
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
        var folder = TryOpen(path, out var refusal, out exitCode);
        problem = refusal?.In(Language.English) ?? "";
        return folder;
    }

    /// <summary>As <see cref="Open(string, out string, out int)"/>, with the refusal kept as a text of the string table, to be shown in the player's language.</summary>
    public static DataFolder? TryOpen(string path, out PlayerText? refusal, out int exitCode)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        refusal = null;
        exitCode = 0;
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            exitCode = CannotUseCode;
            refusal = FileInTheWay(path) is { } file
                ? new PlayerText("start.file_in_the_way", ("path", path), ("file", file))
                : new PlayerText("start.cannot_make", ("path", path), ("reason", Reason(e)));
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
            refusal = new PlayerText("start.already_running", ("path", path));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            exitCode = CannotUseCode;
            refusal = new PlayerText("start.cannot_write", ("path", path), ("reason", Reason(e)));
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

    // The system's own reason stays as the system words it; a refused permission is said in the player's words.
    private static object Reason(Exception e) => e is UnauthorizedAccessException ? new PlayerText("start.permission_denied") : e.Message.TrimEnd('.');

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
