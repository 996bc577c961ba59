using System.Numerics;
using Keel.Rendering;

namespace Keel.UI;

/// <summary>One corner of UI geometry: position in the graphic's own rect space, texture coordinate (0,0 = bottom-left), colour.</summary>
public readonly record struct UIVertex(Vector2 Position, Vector2 Uv, Color Color);
