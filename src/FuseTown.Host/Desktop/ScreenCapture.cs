using System.Globalization;
using Raylib_cs;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Desktop;

/// <summary>Saves what the window shows as a PNG. Call after everything is drawn, before the frame ends.</summary>
internal static class ScreenCapture
{
    public static bool Save(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Flush the 2D batch first, or the last widgets and text are missing from the picture.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (!Raylib.ExportImage(image, full))
                {
                    Log.Error($"The screenshot could not be written to \"{full}\".");
                    return false;
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }

            Log.Info($"Screenshot saved to \"{full}\"");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be saved to \"{path}\": {e.Message}");
            return false;
        }
    }

    /// <summary>The window's pixels as RGBA bytes, top row first (for the benchmark's picture comparison).</summary>
    public static unsafe byte[] ReadPixels(out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var bytes = new byte[width * height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>What the window shows as PNG bytes, or null when it cannot be had.</summary>
    public static byte[]? Png()
    {
        string temp = Path.Combine(Path.GetTempPath(), "fusetown-shot-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            return Save(temp) ? File.ReadAllBytes(temp) : null;
        }
        catch (IOException)
        {
            return null;
        }
        finally
        {
            try
            {
                File.Delete(temp);
            }
            catch (IOException)
            {
            }
        }
    }

    public static string NextPath(string dataDir) => Path.Combine(
        dataDir,
        "screenshots",
        "fusetown-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");
}
