using Raylib_cs;

namespace FuseTown.Bench;

/// <summary>The cold start's reference: a bare raylib-cs window that shows one cleared frame and closes.</summary>
internal static class BareWindow
{
    public const string Pass = "--bare-window";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(1280, 720, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(29, 43, 83, 255));
        Raylib.EndDrawing();
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }
}
