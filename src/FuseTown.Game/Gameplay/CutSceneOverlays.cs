using FuseTown.Host;

namespace FuseTown.Game;

/// <summary>
/// Keeps the cut-scenes clean: while the level's start or end camera is on, the on-screen controls and the
/// objective markers are not drawn. A canvas this switched off is switched back on when the cut-scene
/// ends; one that was already off is left to whoever switches it.
/// </summary>
public class CutSceneOverlays : Component
{
    public Canvas[] canvases = [];

    private bool[] _hidden = [];
    private bool _inCutScene;

    public override void OnStart() => _hidden = new bool[canvases.Length];

    public override void OnLateFrame()
    {
        bool cut = InCutScene();
        if (cut == _inCutScene)
        {
            return;
        }

        _inCutScene = cut;
        for (int i = 0; i < canvases.Length && i < _hidden.Length; i++)
        {
            var canvas = canvases[i];
            if (!canvas.Exists())
            {
                continue;
            }

            if (cut && canvas.Enabled)
            {
                canvas.Enabled = false;
                _hidden[i] = true;
            }
            else if (!cut && _hidden[i])
            {
                canvas.Enabled = true;
                _hidden[i] = false;
            }
        }
    }

    private static bool InCutScene()
    {
        var setup = GamePlayHandler.instance;
        if (!setup.Exists() || setup!.CurrentLevel is not { } lv)
        {
            return false;
        }

        return (lv.StartCutCam.Exists() && lv.StartCutCam!.SceneObject.ActiveInHierarchy)
            || (lv.EndCutCam.Exists() && lv.EndCutCam!.SceneObject.ActiveInHierarchy);
    }
}
