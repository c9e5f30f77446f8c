using System.Text.Json.Nodes;

namespace FuseTown.Bench;

internal static class WindowBench
{
    public const string BarePass = "--bare-pass";

    public sealed record WindowFigures(double GameFps, double Ratio, JsonObject Detail);

    public sealed record Outcome(WindowFigures? Figures, List<string> Lines, string? Note);

    public static int RunBarePass(string[] args) => 0;

    public static Outcome Run(string root, int level, string dataDir) => new(null, [], "window not done yet");
}
