using System.Numerics;
using FuseTown.Game.Core;
using FuseTown.Host.Objects;
using FuseTown.Host.Tweens;

namespace FuseTown.Game.Menus;

/// <summary>Small helpers the menu screens share: the live game manager and panel parts by position.</summary>
internal static class Screens
{
    /// <summary>The registered game manager while it is alive.</summary>
    public static GameManager? Game => GameManager.instance.Exists() ? GameManager.instance : null;

    /// <summary>Child <paramref name="index"/> of the object, or null when it has fewer children.</summary>
    public static Transform? Child(SceneObject? parent, int index) =>
        parent is not null && index >= 0 && index < parent.Transform.ChildCount ? parent.Transform.GetChild(index) : null;

    public static Transform? Child(Transform? parent, int index) => Child(parent?.SceneObject, index);

    /// <summary>
    /// Scales the part uniformly with the given ease; a missing part skips its tween, and the completion
    /// then runs at once so the panel still ends in the right state.
    /// </summary>
    public static void ScaleTo(Transform? part, float scale, float seconds, Ease ease, Action? completed = null)
    {
        if (part is null)
        {
            completed?.Invoke();
            return;
        }

        var tween = Tween.Scale(part, new Vector3(scale), seconds).SetEase(ease);
        if (!tween.IsActive)
        {
            // A tween that could not start (or ended at once) still owes its completion.
            if (part.LocalScale != new Vector3(scale))
            {
                part.LocalScale = new Vector3(scale);
            }

            completed?.Invoke();
            return;
        }

        tween.OnComplete(completed);
    }

    public static void Show(Transform? part, bool on) => part?.SceneObject.SetActive(on);

    public static void Show(SceneObject? obj, bool on) => obj?.SetActive(on);
}
