using System.Runtime.InteropServices;

namespace FuseTown.Host.Platform;

/// <summary>A windowed Windows program has no console; this borrows the one it was started from, for --version and --help.</summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            // False when started from Explorer: there is no console to write to, and nothing to do.
            _ = AttachConsole(ParentProcess);
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
