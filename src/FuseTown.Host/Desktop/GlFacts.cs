/*
 * Describe asks the driver itself: it loads the platform's OpenGL library, looks up glGetString
 * and calls it through a function pointer.
 */
using System.Runtime.InteropServices;

namespace FuseTown.Host.Desktop;

/// <summary>The OpenGL driver's own name for itself (GL_RENDERER, GL_VERSION), for bug reports; "unknown" where it cannot be read.</summary>
internal static class GlFacts
{
    private const uint Renderer = 0x1F01;
    private const uint Version = 0x1F02;

    public static unsafe string Describe()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
        {
            // On Linux the versioned name is tried before the plain one; a name that lacks the
            // library or the export just moves on to the next.
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glGetString", out var fn))
            {
                var get = (delegate* unmanaged<uint, byte*>)fn;
                // glGetString returns null when no GL context is current on this thread, which
                // becomes "unknown" here.
                string renderer = Marshal.PtrToStringUTF8((nint)get(Renderer)) ?? "unknown";
                string version = Marshal.PtrToStringUTF8((nint)get(Version)) ?? "unknown";
                return $"{renderer} (OpenGL {version})";
            }
        }

        return "unknown";
    }
}
