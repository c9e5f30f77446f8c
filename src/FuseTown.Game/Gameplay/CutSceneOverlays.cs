using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// Keeps the cut-scenes clean: while the level's start or end camera is on, the on-screen controls and the
/// objective markers are not drawn. A canvas this switched off is switched back on when the cut-scene
/// ends; one that was already off is left to whoever switches it.
/// </summary>
public class CutSceneOverlays : Component
{
    public Canvas[] canvases = [];

    /// <summary>Objects in the world (the floating objective pin) whose drawing a cut-scene hides too.</summary>
    public SceneObject[] worldMarkers = [];

    private bool[] _hidden = [];
    private readonly List<MeshRenderer> _hiddenRenderers = [];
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
        HideWorldMarkers(cut);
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

    private void HideWorldMarkers(bool cut)
    {
        if (!cut)
        {
            foreach (var r in _hiddenRenderers)
            {
                if (r.Exists())
                {
                    r.Enabled = true;
                }
            }

            _hiddenRenderers.Clear();
            return;
        }

        foreach (var obj in worldMarkers)
        {
            if (!obj.Exists())
            {
                continue;
            }

            foreach (var r in obj.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (r.Enabled)
                {
                    r.Enabled = false;
                    _hiddenRenderers.Add(r);
                }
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
