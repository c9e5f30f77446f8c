namespace FuseTown.Smoke;

/// <summary>A test that needs a virtual display and xdotool; skipped, saying what is missing, where they are not installed.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.MissingTools() is { } why)
        {
            Skip = "Window smoke test skipped: " + why + ".";
        }
    }
}
