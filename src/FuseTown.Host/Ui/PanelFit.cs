using FuseTown.Host.Objects;

namespace FuseTown.Host.Ui;

/// <summary>
/// Marks a panel that must be seen whole: at every interface size and window size it is shrunk when it
/// has to be (never grown) and moved as little as it can, so that it and what sticks out of it stay in
/// the window and clear of the banners on screen. <see cref="UiScale"/> does the fitting before every
/// layout pass; the panel's own scale tweens play on top. Its parent should fill the canvas unscaled.
/// </summary>
public sealed class PanelFit : Component
{
    /// <summary>
    /// For a panel that is part of its screen rather than over it (the level grid): it also keeps clear of
    /// the screen's other buttons and texts outside fitted panels, so a header or a note never lies on it.
    /// </summary>
    public bool keepClearOfScreen;

    /// <summary>
    /// For a panel with a button that raises the host's notice (a link, a bug report): it also keeps clear of
    /// the bottom edge, where the notice comes up, so the notice never lies on the panel it answers.
    /// </summary>
    public bool keepClearOfNotice;

    /// <summary>Where the panel sits at rest, from the last layout pass.</summary>
    internal LayoutBox Rest { get; set; }

    internal Canvas? RestCanvas { get; set; }

    /// <summary>The shrink in force: 1 when the panel fits as it is.</summary>
    public float Scale => GetComponent<RectTransform>()?.FitScale ?? 1f;

    public override void OnDisabled()
    {
        if (GetComponent<RectTransform>() is { } rt)
        {
            rt.FitScale = 1f;
            rt.FitOffset = default;
        }
    }
}
