using System.Numerics;

namespace FuseTown.Host;

/// <summary>A pointer event for touch-style controls, in window pixels (origin top-left, y down).</summary>
public readonly record struct PointerEventData(Vector2 Position, Vector2 Delta, Vector2 PressPosition, MouseButton Button);
