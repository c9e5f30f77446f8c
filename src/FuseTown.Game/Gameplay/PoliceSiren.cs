using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Time;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The police car's light bar flashes red and blue while the car is out, so it reads as the police from
/// down the street before it is close.
/// </summary>
public class PoliceSiren : Component
{
    /// <summary>Seconds each colour stays bright.</summary>
    public float period = 0.3f;

    private readonly List<MeshRenderer> _lights = [];
    private readonly List<Color> _plain = [];
    private float _clock;
    private int _phase = -1;

    /// <summary>0 while the red light is bright, 1 while the blue one is.</summary>
    public int Phase => _phase;

    public override void OnStart()
    {
        foreach (var r in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.SceneObject.Name is "LightRed" or "LightBlue")
            {
                _lights.Add(r);
                _plain.Add(r.color);
            }
        }
    }

    public override void OnFrame()
    {
        _clock += GameTime.DeltaTime;
        int phase = period > 0f ? (int)(_clock / period) % 2 : 0;
        if (phase == _phase)
        {
            return;
        }

        _phase = phase;
        for (int i = 0; i < _lights.Count; i++)
        {
            bool red = _lights[i].SceneObject.Name == "LightRed";
            bool bright = red == (phase == 0);
            _lights[i].color = bright ? Color.Lerp(_plain[i], Color.White, 0.35f) : Color.Lerp(_plain[i], Color.Black, 0.6f);
        }
    }
}
