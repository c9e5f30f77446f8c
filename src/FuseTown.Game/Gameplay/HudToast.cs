using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// A short line in the HUD saying what just happened ("Duck bought −200", "Fuse lit!"): it pops up, stays a
/// couple of seconds of real time and goes. A new line replaces the one showing.
/// </summary>
public class HudToast : Component
{
    /// <summary>Real seconds a line stays up.</summary>
    public float seconds = 2.5f;

    /// <summary>The label the line goes into.</summary>
    public Text? label;

    private float _left;

    /// <summary>What the toast says now, or said last.</summary>
    public string Shown => label.Exists() ? label!.text ?? string.Empty : string.Empty;

    public void Show(string line)
    {
        if (label.Exists())
        {
            label!.text = line;
        }

        _left = seconds;
        SceneObject.SetActive(true);
        Log.Debug("HUD toast: " + line);
    }

    public override void OnFrame()
    {
        _left -= GameTime.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            SceneObject.SetActive(false);
        }
    }
}
