using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Desktop;

/// <summary>
/// raylib's own messages, at warning level and above, go into the game's log; the sound library's
/// complaints on a machine without a sound card are kept off the terminal (raylib says in one line
/// that there is no sound device).
/// </summary>
internal static class RaylibLog
{
    private static string? _droppedShotFolder;

    /// <summary>raylib's own F12 copy is aimed at a folder that no longer exists; its failure is expected and not logged.</summary>
    public static void IgnoreShotsInto(string folder) => _droppedShotFolder = folder;

    public static unsafe void Route()
    {
        Raylib.SetTraceLogCallback(&OnMessage);
        QuietAlsa();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning)
            {
                return;
            }

            string message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            // The audio output says in its own line that the game runs silent.
            if ((_droppedShotFolder is { } dropped && message.Contains(dropped, StringComparison.Ordinal))
                || message.StartsWith("AUDIO: Failed to initialize", StringComparison.Ordinal)

                // Notes on the font atlas: a glyph drawn a little larger than asked, harmless.
                || message.StartsWith("FONT: Character", StringComparison.Ordinal))
            {
                return;
            }

            if (level >= (int)TraceLogLevel.Error)
            {
                Log.Error("raylib: " + message);
            }
            else
            {
                Log.Warning("raylib: " + message);
            }
        }
#pragma warning disable CA1031 // nothing may unwind into raylib
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>libasound prints every failed probe of a missing card to stderr; a handler that says nothing stops that.</summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
        {
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Silent);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void Silent(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
    }
}
