using FuseTown.Host.Objects;
namespace FuseTown.Host.Desktop;

/// <summary>
/// Draws the 3D world of the running scene. The desktop runner calls it inside the frame's drawing,
/// before the canvases, with the window's size in pixels; it creates the renderer after the window
/// opens and unloads it before the window closes.
/// </summary>
public interface ISceneRenderer
{
    void DrawWorld(GameHost host, int width, int height);

    /// <summary>A scene was loaded (also the same scene again); drop what belonged to the old one.</summary>
    void OnSceneChanged(GameHost host);

    /// <summary>Frees every GPU resource; called once, before the window closes.</summary>
    void Unload();
}
