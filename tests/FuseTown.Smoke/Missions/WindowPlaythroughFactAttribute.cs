namespace FuseTown.Smoke;

/// <summary>
/// A playthrough in the real window driven by X input: minutes long, so it runs only when
/// FUSETOWN_WINDOW_PLAYTHROUGH=1 is set (and the virtual display and xdotool are there).
/// </summary>
public sealed class WindowPlaythroughFactAttribute : FactAttribute
{
    public const string Variable = "FUSETOWN_WINDOW_PLAYTHROUGH";

    public WindowPlaythroughFactAttribute()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1")
        {
            Skip = $"Window playthrough skipped: set {Variable}=1 to run it (a few minutes under Xvfb).";
        }
        else if (VirtualDisplay.MissingTools() is { } why)
        {
            Skip = "Window playthrough skipped: " + why + ".";
        }
    }
}
