using System.Numerics;

namespace Fareway.Engine;

/// <summary>A pointer position in canvas units (1280×720 reference) and how far it moved since the last event.</summary>
public readonly record struct PointerEvent(Vector2 Position, Vector2 Delta, Vector2 PressPosition);
