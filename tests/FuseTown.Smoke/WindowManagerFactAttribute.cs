namespace FuseTown.Smoke;

/// <summary>A window test that also needs a window manager (twm) and xprop; skipped, saying what is missing, where they are not installed.</summary>
public sealed class WindowManagerFactAttribute : FactAttribute
{
    public WindowManagerFactAttribute()
    {
        if ((VirtualDisplay.MissingTools() ?? WindowManager.MissingTools()) is { } why)
        {
            Skip = "Window manager test skipped: " + why + ".";
        }
    }
}
