using System.Numerics;

namespace Keel.Input;

/// <summary>One pointer as the input source saw it this frame: id, pixel position (bottom-left origin), pressed.</summary>
public readonly record struct PointerState(int Id, Vector2 Position, bool Pressed);
