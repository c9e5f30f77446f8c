using Raylib_cs;
using RlColor = Raylib_cs.Color;
using FuseTown.Host.Desktop.Fonts;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>
/// A small window that tells the player why the game cannot start, with one button to close it.
/// Used before anything of the game has been set up, so it needs nothing but the display.
/// </summary>
public static class NoticeWindow
{
    private const int Width = 760;
    private const int Height = 300;

    /// <summary>Shows the notice until the player closes it (button, Enter, Esc or the window's close), or quitAfter seconds.</summary>
    /// <returns>False when no window could open here.</returns>
    public static bool Show(string title, string message, double? quitAfter = null, string? screenshotPath = null, double? screenshotAfter = null, string close = "Close")
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(message);
        if (!DesktopRunner.DisplayAvailable(out _))
        {
            return false;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(Width, Height, "Fuse Town");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(30);
        var painter = new Painter();
        var text = new TextPainter(painter, new FontFace("Inter Regular", Font(FontSource.RegularAsset)), new FontFace("Inter Bold", Font(FontSource.BoldAsset)));
        double start = Raylib.GetTime();
        bool shot = false;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                double now = Raylib.GetTime() - start;
                if (quitAfter is { } q && now >= q)
                {
                    break;
                }

                var button = new Rectangle(Width - 190, Height - 78, 160, 52);
                var mouse = Raylib.GetMousePosition();
                bool over = Raylib.CheckCollisionPointRec(mouse, button);
                if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape)
                    || (over && Raylib.IsMouseButtonReleased(MouseButton.Left)))
                {
                    break;
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new RlColor(29, 43, 83, 255));
                painter.Begin();
                painter.RoundedRect(16, 16, Width - 32, Height - 32, 22, Palette.Cream);
                text.Draw(title, 48, 30, Width - 96, 48, 30, true, TextAnchor.MiddleLeft, false, true, 1, Palette.NightNavy, 0, default, false);
                text.Draw(message, 48, 84, Width - 96, Height - 180, 20, false, TextAnchor.UpperLeft, true, true, 1.1f, Palette.Ink, 0, default, false);
                painter.RoundedRect(button.X, button.Y, button.Width, button.Height, 24, over ? Painter.Lighten(Palette.FuseOrange, 0.15f) : Palette.FuseOrange);
                text.Draw(close, button.X, button.Y, button.Width, button.Height, 24, true, TextAnchor.MiddleCenter, false, true, 1, Palette.Cream, 0, default, false);
                painter.End();
                if (!shot && screenshotPath is not null && now >= (screenshotAfter ?? 0.5))
                {
                    shot = true;
                    ScreenCapture.Save(screenshotPath);
                }

                Raylib.EndDrawing();
            }
        }
        finally
        {
            // Fonts go before the window: unloading them without a GL context crashes.
            text.Dispose();
            painter.Dispose();
            Raylib.CloseWindow();
        }

        return true;
    }

    private static byte[]? Font(string asset)
    {
        try
        {
            return FontSource.Get(asset);
        }
        catch (FontSourceException e)
        {
            Log.Warning($"The game's font {asset} is not available ({e.Message}); the notice uses raylib's built-in font.");
            return null;
        }
    }

}
