using System.Numerics;
using FuseTown.Host.Input;

namespace FuseTown.Host.Ui;

/// <summary>A pointer event for touch-style controls, in window pixels (origin top-left, y down).</summary>
public readonly record struct PointerEventData(Vector2 Position, Vector2 Delta, Vector2 PressPosition, MouseButton Button);
