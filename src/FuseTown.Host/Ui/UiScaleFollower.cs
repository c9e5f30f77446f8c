using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;

namespace FuseTown.Host.Ui;

/// <summary>
/// Sizes a full-screen layer by the interface-size setting: the layer is laid out at 1/scale of its
/// parent and drawn scaled up by the scale, so its widgets keep to the same edges and grow or shrink.
/// </summary>
public class UiScaleFollower : Component
{
    private float _applied = float.NaN;
    private Vector2 _parentSize;

    public override void OnStart() => Apply();

    public override void OnFrame() => Apply();

    private void Apply()
    {
        if (GameHost.Current is not { } host || GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        float s = SettingsService.For(host).Settings.UiScale / 100f;
        var parent = Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        var size = parent?.rect.Size ?? rt.Canvas?.RectFor(ScreenState.For(host).Width, ScreenState.For(host).Height).Size ?? Vector2.Zero;
        if (s == _applied && size == _parentSize)
        {
            return;
        }

        _applied = s;
        _parentSize = size;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.sizeDelta = size * ((1f / s) - 1f);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
