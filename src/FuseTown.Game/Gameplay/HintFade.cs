using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// A controls hint that belongs to one mode (on foot or driving): it counts only while its mode is in force,
/// is hidden in the other, and fades out for good after a few seconds or once the player has used the
/// controls it explains (the subject has moved a few metres).
/// </summary>
public class HintFade : Component
{
    /// <summary>Seconds in its mode before the hint fades.</summary>
    public float showSeconds = 7f;

    /// <summary>Seconds the fade takes.</summary>
    public float fadeSeconds = 0.6f;

    /// <summary>The hint explains the driving controls; otherwise walking.</summary>
    public bool driving;

    /// <summary>What the controls move; none: the main camera, which goes with the player on foot and with the car.</summary>
    public Transform? subject;

    /// <summary>Metres the subject must move for the hint to count as used.</summary>
    public float useDistance = 3f;

    private float _shown;
    private float _fading = -1f;
    private bool _hasStart;
    private Vector3 _start;
    private Graphic[] _graphics = [];
    private float[] _alphas = [];

    /// <summary>The hint has gone for good.</summary>
    public bool Done { get; private set; }

    public override void OnStart()
    {
        _graphics = SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
        _alphas = _graphics.Select(g => g.color.A).ToArray();
    }

    public override void OnFrame()
    {
        if (Done)
        {
            return;
        }

        bool inMode = (SwitchCntrols.instance.Exists() && SwitchCntrols.instance!.RccCanvasActive) == driving;
        if (!inMode)
        {
            // On foot the walking hint would sit under the marker while driving; it is not brought back.
            if (!driving)
            {
                Finish();
            }

            _hasStart = false;
            return;
        }

        float dt = GameTime.DeltaTime;
        if (_fading >= 0f)
        {
            _fading += dt;
            SetAlpha(1f - Math.Clamp(_fading / Math.Max(0.01f, fadeSeconds), 0f, 1f));
            if (_fading >= fadeSeconds)
            {
                Finish();
            }

            return;
        }

        _shown += dt;
        bool used = false;
        Vector3? seen = subject.Exists() ? subject!.Position : Camera.Main?.Position;
        if (seen is { } at)
        {
            if (!_hasStart)
            {
                _hasStart = true;
                _start = at;
            }

            used = Vector3.Distance(new Vector3(at.X, 0f, at.Z), new Vector3(_start.X, 0f, _start.Z)) >= useDistance;
        }

        if (used || _shown >= showSeconds)
        {
            _fading = 0f;
        }
    }

    private void Finish()
    {
        Done = true;
        SetAlpha(1f);
        SceneObject.SetActive(false);
    }

    private void SetAlpha(float k)
    {
        for (int i = 0; i < _graphics.Length; i++)
        {
            if (_graphics[i].Exists())
            {
                _graphics[i].color = _graphics[i].color.WithAlpha(_alphas[i] * k);
            }
        }
    }
}
